using System.Formats.Tar;
using System.IO.Compression;

namespace SlideMerge.Release.Tests;

/// <summary>One file of an archive: its Unix mode, its size, its first bytes and, for the files read whole, all of them.</summary>
public sealed record ArchiveFile(string Name, UnixFileMode Mode, long Size, byte[] Head, byte[]? Whole);

/// <summary>
/// The four release archives, made once for all the tests by scripts/release.sh into out/release (which skips
/// a system whose inputs have not changed since its archive, so a second run of the tests costs nothing).
/// </summary>
public sealed class ReleaseArchives
{
    public static readonly string[] Rids = ["linux-x64", "linux-arm64", "win-x64", "osx-arm64"];
    private const int HeadBytes = 64 * 1024;

    public string Folder { get; } = Path.Combine(Repo.Root, "out", "release");
    public string Log { get; }

    public ReleaseArchives()
    {
        var run = Repo.Run(Path.Combine(Repo.Root, "scripts", "release.sh"), [], TimeSpan.FromMinutes(20),
            new Dictionary<string, string?> { ["SLIDEMERGE_RELEASE_OUT"] = Folder });
        Log = run.Output;
        if (run.ExitCode != 0) throw new InvalidOperationException("scripts/release.sh failed with " + run.ExitCode + ":\n" + run.Output);
    }

    public string PathOf(string rid) => Path.Combine(Folder, $"SlideMerge-{Repo.Version}-{rid}" + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    /// <summary>The archive's files by path; <paramref name="whole"/> says which are read whole.</summary>
    public Dictionary<string, ArchiveFile> Read(string rid, Func<string, bool> whole)
    {
        var files = new Dictionary<string, ArchiveFile>(StringComparer.Ordinal);
        var path = PathOf(rid);
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                files[e.FullName] = Take(e.FullName, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF), e.Length, s, whole(e.FullName));
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                var name = e.Name.StartsWith("./", StringComparison.Ordinal) ? e.Name[2..] : e.Name;
                files[name] = Take(name, e.Mode, e.Length, e.DataStream ?? Stream.Null, whole(name));
            }
        }
        return files;
    }

    private static ArchiveFile Take(string name, UnixFileMode mode, long size, Stream data, bool whole)
    {
        var buffer = new MemoryStream();
        if (whole) data.CopyTo(buffer);
        else
        {
            var head = new byte[Math.Min(HeadBytes, size)];
            data.ReadExactly(head);
            buffer.Write(head);
        }
        var bytes = buffer.ToArray();
        return new ArchiveFile(name, mode, size, bytes.Length > HeadBytes ? bytes[..HeadBytes] : bytes, whole ? bytes : null);
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseArchives>
{
    public const string Name = "release archives";
}
