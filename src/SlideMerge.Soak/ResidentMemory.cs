using System.Globalization;

namespace SlideMerge.Soak;

/// <summary>
/// Where the resident pages of this process are (Linux: /proc/self/smaps): private anonymous memory (the
/// managed heap, malloc's arenas, thread stacks, the GL driver's buffers), the runtime's generated code (the
/// executable memory it maps twice from one memfd, so its pages count twice), and pages of mapped files
/// (assemblies, native libraries, fonts), which the kernel reads in when first touched and may drop again.
/// </summary>
public sealed record ResidentMemory(double AnonMb, double CodeMb, double FileMb)
{
    public static readonly ResidentMemory Unknown = new(double.NaN, double.NaN, double.NaN);

    public static ResidentMemory OfThisProcess()
    {
        try
        {
            return File.Exists("/proc/self/smaps") ? Parse(File.ReadLines("/proc/self/smaps")) : Unknown;
        }
        catch (IOException)
        {
            return Unknown;
        }
    }

    public static ResidentMemory Parse(IEnumerable<string> smaps)
    {
        long anon = 0, code = 0, file = 0;
        var kind = 0;
        foreach (var line in smaps)
        {
            if (line.Length == 0) continue;
            if (IsMappingLine(line))
            {
                kind = Classify(MappingName(line));
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            if (kind == 0) anon += kb;
            else if (kind == 1) code += kb;
            else file += kb;
        }
        return new ResidentMemory(anon / 1024.0, code / 1024.0, file / 1024.0);
    }

    // "7f12a000-7f12b000 r-xp 00000000 08:01 1234   /usr/lib/x.so": an address range first; field lines start with a name and a colon.
    private static bool IsMappingLine(string line)
    {
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        return dash > 0 && space > dash && Uri.IsHexDigit(line[0]) && !line.AsSpan(0, space).Contains(':');
    }

    private static string MappingName(string line)
    {
        // Five fields before the name: range, permissions, offset, device, inode.
        var rest = line.AsSpan();
        for (var i = 0; i < 5; i++)
        {
            rest = rest.TrimStart();
            var space = rest.IndexOf(' ');
            if (space < 0) return "";
            rest = rest[space..];
        }
        return rest.Trim().ToString();
    }

    // 0 anonymous, 1 generated code, 2 a mapped file.
    private static int Classify(string name) =>
        name.Length == 0 || name.StartsWith('[') ? 0
        : name.Contains("doublemapper", StringComparison.Ordinal) ? 1
        : name.StartsWith("/memfd:", StringComparison.Ordinal) || name.StartsWith("/dev/", StringComparison.Ordinal) || name.StartsWith("/SYSV", StringComparison.Ordinal) ? 0
        : 2;
}
