/*
 * Tests Notices.Write against small made-up packages in a temporary folder, using the licence
 * texts kept in the repository. Package lays out a package on disk and Deps writes the deps.json
 * that names what the program bundles; the two are independent, so a test can list a package that
 * has no folder. One test follows the good cases through to the written files and index, and the
 * others expect an InvalidDataException that names the package at fault.
 */
using SlideMerge.Packager;

namespace SlideMerge.Release.Tests;

/// <summary>The licences the release writes for what it bundles: from the package's files, its licence expression, or not at all.</summary>
public sealed class NoticesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and no packages
    /// left from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-notices-" + Guid.NewGuid().ToString("N"));
    private static readonly string Texts = Path.Combine(Repo.Root, "packaging", "licenses");

    public NoticesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A package folder as NuGet lays it out: a nuspec with <paramref name="license"/> and <paramref name="copyright"/>, and <paramref name="files"/>.</summary>
    private void Package(string id, string version, string? license, string? copyright, params string[] files)
    {
        // Folder and nuspec names use the id in lower case, as NuGet's packages folder does, while
        // the nuspec inside keeps the id's own spelling.
        var folder = Directory.CreateDirectory(Path.Combine(dir, "packages", id.ToLowerInvariant(), version)).FullName;
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata><id>{id}</id><version>{version}</version>
            {(license is null ? "" : $"<license type=\"expression\">{license}</license>")}{(copyright is null ? "" : $"<copyright>{copyright}</copyright>")}</metadata></package>
            """);
        // Each file's text names the file, so a copy can be traced to its source.
        foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), "the text of " + f);
    }

    /// <summary>
    /// The type of each "id/version" entry comes from its prefix: "runtimepack." gives a runtime
    /// pack, "App/" the project itself, anything else a package. A second call in the same test
    /// would overwrite the file.
    /// </summary>
    private string Deps(params string[] libraries)
    {
        var path = Path.Combine(dir, "app.deps.json");
        File.WriteAllText(path, "{\"libraries\":{" + string.Join(',', libraries.Select(l => $"\"{l}\":{{\"type\":\"{(l.StartsWith("runtimepack.", StringComparison.Ordinal) ? "runtimepack" : l.StartsWith("App/", StringComparison.Ordinal) ? "project" : "package")}\"}}")) + "}}");
        return path;
    }

    [Fact]
    public void EachBundledPackageGetsItsOwnFilesOrItsLicencesTextUnderItsCopyright()
    {
        Package("Own.Files", "1.0.0", "MIT", null, "LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT");
        Package("Just.Expression", "2.0.0", "PostgreSQL", "Copyright 2025 The Authors");
        Package("Either", "3.0.0", "Unlicense OR MIT", null);
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12", "MIT", null, "LICENSE.TXT");
        var output = Path.Combine(dir, "LICENSES");
        // The runtime pack is listed with a "runtimepack." prefix, but its package folder and the
        // id expected back are without it.
        var written = Notices.Write(Deps("App/1.0.0", "Own.Files/1.0.0", "Just.Expression/2.0.0", "Either/3.0.0",
            "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12"), Path.Combine(dir, "packages"), Texts, output);

        // The project itself is not a bundled package; the runtime pack is.
        Assert.Equal(["Either", "Just.Expression", "Microsoft.NETCore.App.Runtime.linux-x64", "Own.Files"], written.Select(w => w.Id).Order());
        Assert.Equal("the text of LICENSE.TXT", File.ReadAllText(Path.Combine(output, "Own.Files", "LICENSE.TXT")));
        Assert.True(File.Exists(Path.Combine(output, "Own.Files", "THIRD-PARTY-NOTICES.TXT")));
        var postgres = File.ReadAllText(Path.Combine(output, "Just.Expression", "LICENSE.txt"));
        Assert.StartsWith("Copyright 2025 The Authors\n\nPostgreSQL License", postgres);
        Assert.StartsWith("This is free and unencumbered software", File.ReadAllText(Path.Combine(output, "Either", "LICENSE.txt")));
        var index = File.ReadAllText(Path.Combine(output, "README.txt"));
        // Index lines have the form "id version: licence". ArchiveContentTests looks for the id
        // followed by a space in the real archives, so a change of this form affects both.
        Assert.Contains("Just.Expression 2.0.0: PostgreSQL", index);
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64 10.0.12: MIT", index);
    }

    /// <summary>
    /// The null case has no licence element and must be reported as "(none)"; the other names a
    /// licence for which there is no text.
    /// </summary>
    [Theory]
    [InlineData(null, "licence \"(none)\" has no text")]
    [InlineData("LicenseRef-Proprietary", "licence \"LicenseRef-Proprietary\" has no text")]
    public void APackageWhoseLicenceCannotBeToldStopsTheRelease(string? license, string said)
    {
        // A package in good order stands beside the bad one to show that the message names only
        // the one that failed.
        Package("Fine", "1.0.0", "MIT", null);
        Package("Mystery.Package", "0.1.0", license, null);
        var e = Assert.Throws<InvalidDataException>(() =>
            Notices.Write(Deps("Fine/1.0.0", "Mystery.Package/0.1.0"), Path.Combine(dir, "packages"), Texts, Path.Combine(dir, "LICENSES")));
        Assert.Contains("Mystery.Package 0.1.0", e.Message);
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain("Fine", e.Message);
    }

    [Fact]
    public void APackageMissingFromThePackagesFolderStopsTheRelease()
    {
        // Package is not called here, so the deps.json lists something that has no folder under
        // packages.
        var e = Assert.Throws<InvalidDataException>(() =>
            Notices.Write(Deps("Not.Restored/9.9.9"), Path.Combine(dir, "packages"), Texts, Path.Combine(dir, "LICENSES")));
        Assert.Contains("Not.Restored 9.9.9: not in", e.Message);
    }
}
