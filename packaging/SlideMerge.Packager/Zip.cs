using System.IO.Compression;

namespace SlideMerge.Packager;

/// <summary>
/// A zip of a folder that keeps each file's Unix mode (the high half of the external attributes), so the
/// macOS game's executables stay executable when Archive Utility unpacks it. The folder itself is the
/// archive's top entry.
/// </summary>
public static class Zip
{
    public static void Write(string folder, string zipFile)
    {
        folder = Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(folder.TrimEnd(Path.DirectorySeparatorChar))!;
        File.Delete(zipFile);
        using var zip = ZipFile.Open(zipFile, ZipArchiveMode.Create);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Prepend(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(parent, path).Replace(Path.DirectorySeparatorChar, '/');
            var isDir = Directory.Exists(path);
            var entry = isDir ? zip.CreateEntry(name + "/") : zip.CreateEntry(name, CompressionLevel.SmallestSize);
            var mode = OperatingSystem.IsWindows() ? (isDir ? 0x1ED : 0x1A4) /* 0755, 0644 */ : (int)File.GetUnixFileMode(path);
            // S_IFDIR (0x4000) or S_IFREG (0x8000), then the permission bits; the low byte's 0x10 is MS-DOS's directory flag.
            entry.ExternalAttributes = ((isDir ? 0x4000 : 0x8000) | mode) << 16 | (isDir ? 0x10 : 0);
            entry.LastWriteTime = File.GetLastWriteTime(path);
            if (isDir) continue;
            using var source = File.OpenRead(path);
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }
}
