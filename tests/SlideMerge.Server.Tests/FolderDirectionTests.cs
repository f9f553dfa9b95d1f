using System.Text.RegularExpressions;

namespace SlideMerge.Server.Tests;

/// <summary>
/// The server's folders import one way: a folder uses only the folders below it, so a change low down never
/// has to know about the operator's pages, and a loop between two folders fails here instead of growing.
/// The project's root holds the composition (GameServer, Program) on top, and beside it the small vocabulary
/// every folder shares (Codes, ServerClock), which C# lets any folder see without a using.
/// </summary>
public sealed partial class FolderDirectionTests
{
    /// <summary>Bottom first: each folder may import only the folders listed before it.</summary>
    private static readonly string[] Layers =
    [
        "Settings",
        "Security",
        "Storage",
        "Wire",
        "Game",
        "Operator.Access",
        "Operator.Telemetry",
        "Operator.Admin",
        "Operator.Console",
    ];

    private const string Root = "SlideMerge.Server";

    [Fact]
    public void EveryServerFolderImportsOnlyFoldersBelowIt()
    {
        var sources = ServerSources().ToList();
        Assert.True(sources.Count > 20, $"expected the server's sources under {ServerDirectory()}, found {sources.Count} files");
        var faults = sources.SelectMany(s => Faults(s.Folder, File.ReadAllText(s.Path))
            .Select(f => $"{Path.GetRelativePath(ServerDirectory(), s.Path)}: {f}")).ToList();
        Assert.True(faults.Count == 0, "folders importing the wrong way:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void EveryServerFolderHasItsPlaceInTheTable()
    {
        var unplaced = ServerSources().Select(s => s.Folder).Where(f => f.Length > 0).Distinct()
            .Where(f => Array.IndexOf(Layers, f) < 0).ToList();
        Assert.True(unplaced.Count == 0, "folders without a place in the direction table: " + string.Join(", ", unplaced));
    }

    public static TheoryData<string, string, string?> Cases => new()
    {
        // folder, source, the fault expected (null: none)
        { "Storage", "using SlideMerge.Server.Game;\nnamespace SlideMerge.Server.Storage;", "imports Game, which sits above Storage" },
        { "Game", "using SlideMerge.Server.Storage;\nusing SlideMerge.Server.Wire;\nnamespace SlideMerge.Server.Game;", null },
        { "Wire", "using static SlideMerge.Server.Operator.Telemetry.ServerMetrics;\nnamespace SlideMerge.Server.Wire;", "imports Operator.Telemetry, which sits above Wire" },
        { "Wire", "using Admin = SlideMerge.Server.Operator.Admin;\nnamespace SlideMerge.Server.Wire;", "imports Operator.Admin, which sits above Wire" },
        { "Storage", "namespace SlideMerge.Server.Storage;\nclass C { SlideMerge.Server.Wire.Reply? r; }", "imports Wire, which sits above Storage" },
        { "Operator.Access", "using SlideMerge.Server.Operator.Console;\nnamespace SlideMerge.Server.Operator.Access;", "imports Operator.Console, which sits above Operator.Access" },
        { "Operator.Console", "using SlideMerge.Server.Operator.Access;\nusing SlideMerge.Server.Game;\nnamespace SlideMerge.Server.Operator.Console;", null },
        // Names in comments and texts are no imports.
        { "Storage", "namespace SlideMerge.Server.Storage;\n// SlideMerge.Server.Game.Codes\nclass C { string s = \"SlideMerge.Server.Wire\"; }", null },
        { "Game", "namespace SlideMerge.Server.Wire;", "declares namespace SlideMerge.Server.Wire in folder Game" },
        { "Storage", "namespace SlideMerge.Server.Storage;\nclass C { int c = SlideMerge.Server.Codes.Ok; }", null },
        { "Storage", "using SlideMerge.Server.Operator;\nnamespace SlideMerge.Server.Storage;", "imports SlideMerge.Server.Operator, which is no folder of the table" },
        { "Wire", "using SlideMerge.Server.Gmae;\nnamespace SlideMerge.Server.Wire;", "imports SlideMerge.Server.Gmae, which is no folder of the table" },
        // The root is the composition: it may use every folder.
        { "", "using SlideMerge.Server.Operator.Console;\nusing SlideMerge.Server.Storage;\nnamespace SlideMerge.Server;", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCheckTellsAnImportThatGoesUpward(string folder, string source, string? fault)
    {
        var faults = Faults(folder, source).ToList();
        if (fault is null) Assert.Empty(faults);
        else Assert.Equal(fault, Assert.Single(faults));
    }

    private static IEnumerable<string> Faults(string folder, string source)
    {
        var code = CommentsAndTexts().Replace(source, " ");
        var expected = folder.Length == 0 ? Root : Root + "." + folder;
        foreach (Match m in NamespaceLine().Matches(code))
            if (m.Groups[1].Value != expected)
                yield return $"declares namespace {m.Groups[1].Value} in folder {(folder.Length == 0 ? "(root)" : folder)}";

        var level = folder.Length == 0 ? Layers.Length : Array.IndexOf(Layers, folder);
        var seen = new HashSet<string>();
        foreach (Match m in ServerName().Matches(code))
        {
            var name = m.Groups[1].Value;
            var target = Layers.Where(l => name == l || name.StartsWith(l + ".", StringComparison.Ordinal)).MaxBy(l => l.Length);
            if (target is null)
            {
                // A name right under the root is the shared vocabulary (SlideMerge.Server.Codes), not a folder.
                if (!ServerRootTypes.Value.Contains(name.Split('.')[0]) && seen.Add(name))
                    yield return $"imports {Root}.{name}, which is no folder of the table";
                continue;
            }
            if (target == folder || !seen.Add(target)) continue;
            if (Array.IndexOf(Layers, target) > level) yield return $"imports {target}, which sits above {folder}";
        }
    }

    private static readonly Lazy<HashSet<string>> ServerRootTypes = new(() =>
        typeof(GameServer).Assembly.GetTypes().Where(t => t.Namespace == Root).Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal));

    private static IEnumerable<(string Path, string Folder)> ServerSources()
    {
        var dir = ServerDirectory();
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Select(p => (Path: p, Relative: Path.GetRelativePath(dir, Path.GetDirectoryName(p)!)))
            .Where(p => !p.Relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Select(p => (p.Path, p.Relative == "." ? "" : p.Relative.Replace(Path.DirectorySeparatorChar, '.')));
    }

    private static string ServerDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var server = Path.Combine(dir.FullName, "src", "SlideMerge.Server");
            if (File.Exists(Path.Combine(server, "SlideMerge.Server.csproj"))) return server;
        }
        throw new DirectoryNotFoundException("no src/SlideMerge.Server above " + AppContext.BaseDirectory);
    }

    // Comments, then strings (verbatim, raw and plain) and character literals: what they name imports nothing.
    [GeneratedRegex("""//[^\n]*|/\*.*?\*/|"{3,}.*?"{3,}|@"(?:[^"]|"")*"|\$?"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)+'""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndTexts();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // Any mention of one of the server's namespaces: a using (plain, static or alias) or a qualified name in code.
    [GeneratedRegex(@"\bSlideMerge\.Server\.(\w+(?:\.\w+)*)")]
    private static partial Regex ServerName();
}
