using System.ComponentModel;
using System.Diagnostics;

namespace SlideMerge.Desktop.Fonts;

/// <summary>Where this machine keeps its fonts: fontconfig first, then the folders each OS ships.</summary>
public static class SystemFonts
{
    /// <summary>
    /// Applies to each tool run, so ChineseCandidates, which runs two, can spend it twice.
    /// </summary>
    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Array order is preference order: WellKnown hands the paths out as listed.
    /// </summary>
    public static readonly string[] LinuxChinesePaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    public static readonly string[] MacChinesePaths =
    [
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    // Microsoft YaHei (Windows 7 on), DengXian (Windows 10 on), then the older SimHei and SimSun.
    public static readonly string[] WindowsChineseFiles = ["msyh.ttc", "Deng.ttf", "simhei.ttf", "simsun.ttc"];

    public static readonly string[] LinuxLatinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    public static readonly string[] MacLatinPaths =
    [
        "/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    public static readonly string[] WindowsLatinFiles = ["segoeui.ttf", "arial.ttf"];

    /// <summary>Fonts that may hold Chinese, best guesses first.</summary>
    public static IEnumerable<FontCandidate> ChineseCandidates()
    {
        // fc-match prints its closest font even when none covers the language, so this entry too
        // may lack Chinese.
        foreach (var c in Fontconfig(["fc-match", "-f", "%{file}|%{index}\n", ":lang=zh-cn"], "fc-match :lang=zh-cn"))
            yield return c;
        // fc-list prints in hash order; sort so every run picks the same face.
        foreach (var c in Fontconfig(["fc-list", "-f", "%{file}|%{index}\n", ":lang=zh-cn"], "fc-list :lang=zh-cn")
                     .OrderBy(c => c.Path, StringComparer.Ordinal).ThenBy(c => c.FaceIndex))
            yield return c;
        // The only source on Windows, where Fontconfig returns an empty list, and on machines
        // without the tools.
        foreach (var c in WellKnown(LinuxChinesePaths, MacChinesePaths, WindowsChineseFiles))
            yield return c;
    }

    /// <summary>Fonts with Latin letters and digits, to pair with a Chinese font that lacks them.</summary>
    public static IEnumerable<FontCandidate> LatinCandidates()
    {
        foreach (var c in Fontconfig(["fc-match", "-f", "%{file}|%{index}\n", "sans"], "fc-match sans"))
            yield return c;
        foreach (var c in WellKnown(LinuxLatinPaths, MacLatinPaths, WindowsLatinFiles))
            yield return c;
    }

    private static IEnumerable<FontCandidate> WellKnown(string[] linux, string[] mac, string[] windowsFiles)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            // Fonts a player installed for themselves only (Windows 10 1809 on) live in their own folder.
            var own = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            return windowsFiles.Select(f => new FontCandidate(Path.Combine(dir, f), null, "Windows fonts folder"))
                .Concat(windowsFiles.Select(f => new FontCandidate(Path.Combine(own, f), null, "the user's Windows fonts folder")));
        }
        if (OperatingSystem.IsMacOS())
            return mac.Select(p => new FontCandidate(p, null, "well-known path")).Concat(MacDownloadedFonts(mac));
        return linux.Select(p => new FontCandidate(p, null, "well-known path"));
    }

    /// <summary>
    /// Newer macOS keeps PingFang and its other Chinese fonts as downloaded assets, in folders named by
    /// their hash under /System/Library/AssetsV2; a player's own fonts are in ~/Library/Fonts.
    /// </summary>
    private static IEnumerable<FontCandidate> MacDownloadedFonts(string[] wellKnown)
    {
        var names = wellKnown.Select(p => Path.GetFileName(p)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var found = new List<FontCandidate>();
        try
        {
            const string Assets = "/System/Library/AssetsV2";
            if (Directory.Exists(Assets))
                foreach (var assetKind in Directory.EnumerateDirectories(Assets, "com_apple_MobileAsset_Font*"))
                    foreach (var file in Directory.EnumerateFiles(assetKind, "*.tt?", SearchOption.AllDirectories))
                        if (names.Contains(Path.GetFileName(file)))
                            found.Add(new FontCandidate(file, null, "macOS downloaded fonts"));
            var own = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Fonts");
            foreach (var name in names)
                if (File.Exists(Path.Combine(own, name)))
                    found.Add(new FontCandidate(Path.Combine(own, name), null, "the user's fonts folder"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may not read holds nothing it can use.
        }
        return found.OrderBy(c => c.Path, StringComparer.Ordinal);
    }

    /// <summary>Runs a fontconfig tool; a machine without one simply has no candidates from it.</summary>
    private static List<FontCandidate> Fontconfig(string[] command, string source)
    {
        var found = new List<FontCandidate>();
        if (OperatingSystem.IsWindows())
            return found;
        try
        {
            var start = new ProcessStartInfo(command[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each argument as it is, so the bar, braces and newline in the
            // format need no quoting.
            foreach (var arg in command.Skip(1))
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start);
            if (process is null)
                return found;
            // Both pipes are drained while the tool runs. If one filled up, the tool would block
            // on writing and WaitForExit would run into the timeout. The error text itself is
            // discarded.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FontconfigTimeout))
            {
                // Output from a tool that had to be stopped may be cut off mid-line, so none of it
                // is used.
                process.Kill();
                return found;
            }
            // AddRange enumerates the lazy parser here, so found is filled before the method
            // returns.
            found.AddRange(ParseFontconfigLines(output.Result, source));
        }
        catch (Win32Exception)
        {
            // fontconfig is not installed.
        }
        catch (InvalidOperationException)
        {
        }
        return found;
    }

    /// <summary>Parses "file|index" lines as printed by the format used above.</summary>
    public static IEnumerable<FontCandidate> ParseFontconfigLines(string output, string source)
    {
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            // The last bar is the separator, because a path may contain one: "/a|b.ttc|2" gives
            // "/a|b.ttc" and face 2.
            var bar = line.LastIndexOf('|');
            // Without a bar the whole line is the path and the index is null.
            var path = bar >= 0 ? line[..bar] : line;
            // The upper bits of a fontconfig index name a variable-font instance; the face is the low 16.
            int? index = bar >= 0 && int.TryParse(line[(bar + 1)..], out var i) && i >= 0 ? i & 0xFFFF : null;
            // A line such as "|0" names no file and is dropped. As for the index, 65538 (0x10002)
            // becomes face 2, while a negative or unreadable one becomes null and the path is
            // still kept.
            if (path.Length > 0)
                yield return new FontCandidate(path, index, source);
        }
    }
}
