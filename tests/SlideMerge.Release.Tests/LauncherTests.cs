/*
 * Starts the packed linux-x64 game where no installed .NET can help it, and checks the first
 * screen it draws. The test unpacks the archive made by the shared ReleaseArchives fixture,
 * collects the .NET folders while `dotnet` can still list them, then runs a shell script under
 * `unshare` that covers each folder with an empty one before starting the launcher. The script's
 * exit code, the printed version and the colours in the screenshot decide the result.
 * PrivateMountFactAttribute skips the test where such mounts cannot be made.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace SlideMerge.Release.Tests;

/// <summary>A test that hides the installed .NET in a private mount namespace: Linux, as root, with unshare.</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute()
    {
        // The first condition that fails gives the skip reason. If none does, Skip stays null and
        // the test runs.
        if (!OperatingSystem.IsLinux()) Skip = "hides .NET with a Linux mount namespace";
        else if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root") Skip = "needs root to mount over the installed .NET (unshare -m)";
        else if (!File.Exists("/usr/bin/unshare")) Skip = "needs unshare (util-linux) for a private mount namespace";
    }
}

/// <summary>The Linux archive as a player meets it: unpacked into an empty folder on a machine whose .NET is out of reach.</summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class LauncherTests(ReleaseArchives archives) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field above only names the folder, so it may not exist if the test stopped before
        // creating it.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [PrivateMountFact]
    public void TheLinuxArchiveStartsAndDrawsItsFirstScreenWithNoDotnetInReach()
    {
        var unpacked = Path.Combine(dir, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Empty(Directory.EnumerateFileSystemEntries(unpacked));
        // Extraction restores the Unix modes stored in the tar, which the launcher needs to be
        // executable. With overwriteFiles false, a path that occurs twice in the archive throws.
        using (var gz = new GZipStream(File.OpenRead(archives.PathOf("linux-x64")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        var game = Path.Combine(unpacked, $"SlideMerge-{Repo.Version}-linux-x64");

        // Every folder a .NET could be found in: the installed ones as the SDK lists them, and DOTNET_ROOT's.
        var roots = DotnetRoots();
        // With no roots the script's loops would hide nothing and the test would prove nothing.
        Assert.NotEmpty(roots);
        var empty = Directory.CreateDirectory(Path.Combine(dir, "empty")).FullName;
        var shot = Path.Combine(dir, "first.png");
        var script = Path.Combine(dir, "run.sh");
        // Exit codes 91 to 95 tell which step failed: mounting, dotnet still running, a folder not
        // empty, a DOTNET_ variable left, or `--version`. After that `exec` makes the game's or
        // xvfb-run's exit code the script's own. Carriage returns are stripped because sh would
        // read them as part of the commands.
        File.WriteAllText(script, """
            set -u
            empty=$1; game=$2; shot=$3; shift 3
            for root in "$@"; do mount --bind "$empty" "$root" || exit 91; done
            # Nothing of .NET is left to find: no dotnet on PATH that starts, no runtime in the folders hidden.
            if dotnet --list-runtimes >/dev/null 2>&1; then echo "dotnet still runs" >&2; exit 92; fi
            for root in "$@"; do [ -z "$(ls -A "$root")" ] || { echo "$root still has files" >&2; exit 93; }; done
            env | grep '^DOTNET_' >&2 && exit 94
            cd "$game"
            ./SlideMerge --version || exit 95
            if [ -n "${DISPLAY:-}" ]; then exec ./SlideMerge --screenshot "$shot" --data "$game/../data" --size 450x900; fi
            exec xvfb-run -a ./SlideMerge --screenshot "$shot" --data "$game/../data" --size 450x900
            """.Replace("\r", ""));
        // Repo.Run starts from the inherited environment, so a null here removes a variable. The
        // new, empty HOME keeps the user's own files out of the run.
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin:/usr/sbin:/sbin",
            ["HOME"] = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName,
            ["XDG_DATA_HOME"] = null,
        };
        // The script exits with 94 if a DOTNET_ variable reaches it, so those of the test process
        // are removed here.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith("DOTNET_", StringComparison.Ordinal) || n.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)))
            environment[name] = null;
        // Private propagation keeps the bind mounts from spreading to the rest of the machine. The
        // script takes its first three arguments by position and, after `shift 3`, treats all the
        // others as roots to hide.
        var run = Repo.Run("/usr/bin/unshare", ["-m", "--propagation", "private", "sh", script, empty, game, shot, .. roots], TimeSpan.FromMinutes(2), environment, dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        // `--version` runs before the screenshot and the earlier checks print nothing to stdout,
        // so its answer is the first line.
        Assert.Equal($"SlideMerge {Repo.Version}", run.Stdout.Split('\n')[0].Trim());
        Assert.DoesNotContain("limit: the first screen never came to rest", run.Output);

        // The first start's screen: the agreement dialog with its brown title and the red agree button with its label.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((450, 900), (image.Width, image.Height));
        // Tenths 2 to 4 of 900 rows are rows 180 to 359. The tolerance lets the softened edges of
        // the letters count too.
        var titleInk = Count(image, 2, 4, (r, g, b) => Near(r, g, b, 0x8F, 0x5B, 0x2E, 40));
        Assert.True(titleInk > 150, $"title ink pixels: {titleInk}");
        var red = Count(image, 6, 7, (r, g, b) => Near(r, g, b, 0xFF, 0x6F, 0x61, 30));
        Assert.True(red > 1000, $"agree button pixels: {red}");
        var label = Count(image, 6, 7, (r, g, b) => r > 240 && g > 240 && b > 240);
        Assert.True(label > 100, $"agree label pixels: {label}");
    }

    /// <summary>
    /// A listed path such as /usr/share/dotnet/shared/Microsoft.NETCore.App loses its last two
    /// parts, leaving /usr/share/dotnet.
    /// </summary>
    private static List<string> DotnetRoots()
    {
        var roots = new List<string>();
        var listed = Repo.Run("dotnet", ["--list-runtimes"], TimeSpan.FromSeconds(30));
        foreach (Match m in RuntimeFolder().Matches(listed.Stdout))
            roots.Add(Path.GetDirectoryName(Path.GetDirectoryName(m.Groups[1].Value))!);
        // These may hold a runtime that the `dotnet` on PATH does not list. They count only if
        // they have a `shared` folder.
        foreach (var candidate in new[] { Environment.GetEnvironmentVariable("DOTNET_ROOT"), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet") })
            if (!string.IsNullOrEmpty(candidate) && Directory.Exists(Path.Combine(candidate, "shared"))) roots.Add(Path.GetFullPath(candidate));
        // A root is listed once for each runtime version in it, but needs only one mount.
        return roots.Distinct().ToList();
    }

    /// <summary>Pixels in the band from tenths <paramref name="from"/> to <paramref name="to"/> of the height that pass <paramref name="test"/>.</summary>
    private static int Count(StbImageSharp.ImageResult image, int from, int to, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = image.Height * from / 10; y < image.Height * to / 10; y++)
            for (var x = 0; x < image.Width; x++)
            {
                // The image was decoded as RGBA, row after row, so a pixel takes four bytes. Alpha
                // is not tested.
                var i = (y * image.Width + x) * 4;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            }
        return n;
    }

    /// <summary>
    /// Each channel is compared separately and the limits are included: 0x8F (143) with tolerance
    /// 40 accepts 103 to 183.
    /// </summary>
    private static bool Near(int r, int g, int b, int tr, int tg, int tb, int tolerance) =>
        Math.Abs(r - tr) <= tolerance && Math.Abs(g - tg) <= tolerance && Math.Abs(b - tb) <= tolerance;

    /// <summary>
    /// Multiline lets the anchors match at each line, so other frameworks in the list are passed
    /// over.
    /// </summary>
    [GeneratedRegex(@"^Microsoft\.NETCore\.App \S+ \[(.+)\]$", RegexOptions.Multiline)]
    private static partial Regex RuntimeFolder();
}
