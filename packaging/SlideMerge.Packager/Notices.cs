using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace SlideMerge.Packager;

/// <summary>
/// The licences of everything a published game bundles, read from its deps.json: each package's own licence
/// and notice files where it ships them, else its licence expression's text (packaging/licenses) under its
/// copyright line. A bundled package whose licence cannot be told is an error, so no release leaves one out.
/// </summary>
public static class Notices
{
    /// <summary>
    /// Files holds bare file names within the output folder named after Id; a native library gets
    /// its own record, with ".native" added to Id.
    /// </summary>
    public sealed record Bundled(string Id, string Version, string Licence, IReadOnlyList<string> Files);

    public static IReadOnlyList<Bundled> Write(string depsJson, string packagesRoot, string licenceTexts, string output)
    {
        var known = File.ReadAllLines(Path.Combine(licenceTexts, "known.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .ToDictionary(f => f[0], f => (Licence: f[1], Copyright: f[2]));
        Directory.CreateDirectory(output);
        var written = new List<Bundled>();
        var missing = new List<string>();
        using var deps = JsonDocument.Parse(File.ReadAllText(depsJson));
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            // The key is name/version: "runtimepack.Some.Pack/8.0.1" ends as name "Some.Pack",
            // version "8.0.1" and id "some.pack", the lower-case form NuGet uses for its package
            // folders.
            var (name, version) = (library.Name[..library.Name.IndexOf('/')], library.Name[(library.Name.IndexOf('/') + 1)..]);
            if (type == "runtimepack") name = name["runtimepack.".Length..];
            var id = name.ToLowerInvariant();
            var folder = Path.Combine(packagesRoot, id, version);
            if (!Directory.Exists(folder))
            {
                missing.Add($"{name} {version}: not in {packagesRoot}");
                continue;
            }
            var (expression, copyright) = Nuspec(folder);
            var target = Path.Combine(output, name);
            Directory.CreateDirectory(target);
            // Only the package's top folder is searched, in any letter case; the ordinal sort
            // keeps the order of Files the same from run to run.
            var own = Directory.EnumerateFiles(folder)
                .Where(f => Path.GetFileName(f).ToUpperInvariant() is var n && (n.StartsWith("LICENSE") || n.StartsWith("THIRD-PARTY-NOTICES") || n.StartsWith("NOTICE")))
                .Order(StringComparer.Ordinal).ToList();
            var files = new List<string>();
            foreach (var file in own)
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
                files.Add(Path.GetFileName(file));
            }
            if (own.Count == 0)
            {
                var entry = known.TryGetValue(id, out var k) ? k : (Licence: expression, Copyright: copyright);
                if (LicenceText(licenceTexts, entry.Licence) is not { } text)
                {
                    missing.Add($"{name} {version}: licence \"{entry.Licence ?? "(none)"}\" has no text in {licenceTexts}");
                    continue;
                }
                File.WriteAllText(Path.Combine(target, "LICENSE.txt"), (entry.Copyright is { Length: > 0 } c ? c + "\n\n" : "") + text);
                files.Add("LICENSE.txt");
                // Fills a gap only: an expression found in the nuspec stays the one shown in the
                // index.
                expression ??= entry.Licence;
            }
            written.Add(new Bundled(name, version, expression ?? "see its files", files));
            // A native library inside the package carries its own licence.
            if (known.TryGetValue(id + "/native", out var native) && LicenceText(licenceTexts, native.Licence) is { } nativeText)
            {
                var nativeTarget = Path.Combine(output, name + ".native");
                Directory.CreateDirectory(nativeTarget);
                File.WriteAllText(Path.Combine(nativeTarget, "LICENSE.txt"), native.Copyright + "\n\n" + nativeText);
                written.Add(new Bundled(name + ".native", version, native.Licence, ["LICENSE.txt"]));
            }
        }
        // Thrown after the loop so that one run names all the gaps. Texts already written stay in
        // the output folder, but this run writes no README.txt.
        if (missing.Count > 0)
            throw new InvalidDataException("the licence of these bundled packages is unknown:\n  " + string.Join("\n  ", missing));
        var index = new StringBuilder("What this game bundles, and under which licence (each folder holds the texts):\n\n");
        foreach (var b in written.OrderBy(b => b.Id, StringComparer.OrdinalIgnoreCase))
            index.AppendLine($"{b.Id} {b.Version}: {b.Licence}");
        File.WriteAllText(Path.Combine(output, "README.txt"), index.ToString());
        return written;
    }

    private static (string? Expression, string? Copyright) Nuspec(string folder)
    {
        var file = Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault();
        if (file is null) return (null, null);
        // Elements are matched by local name because the XML namespace of a nuspec differs between
        // schema versions.
        var metadata = XDocument.Load(file).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        string? Value(string name) => metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        return (Value("license"), Value("copyright"));
    }

    /// <summary>The text of an SPDX expression: one licence, or the first of "A OR B" that has a file.</summary>
    private static string? LicenceText(string folder, string? expression)
    {
        if (string.IsNullOrWhiteSpace(expression)) return null;
        // "MIT OR Apache-2.0" tries MIT.txt, then Apache-2.0.txt. Other operators are not split,
        // so "A AND B" needs a file named "A AND B.txt".
        foreach (var name in expression.Split(" OR ", StringSplitOptions.TrimEntries))
        {
            var file = Path.Combine(folder, name + ".txt");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }
}
