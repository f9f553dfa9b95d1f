/*
 * Checks the file-backed preference store against a real folder, and how often the engine runtime
 * saves a store. A restart is played by opening a second FilePreferenceStore on the same folder,
 * so what it returns can come only from what was saved. Damaged files are written by hand before a
 * store is opened on them. Log lines are collected through a sink for the tests that expect a
 * message, and Dispose removes both the sink and the folder.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;

namespace SlideMerge.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; a test that needs the folder, or a file in its place, creates
    /// it. xUnit builds a new instance for each case, so no two cases share a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();
    private readonly IDisposable sink;

    public PreferenceStoreTests()
    {
        sink = GameLog.AddSink(lines.Add);
    }

    public void Dispose()
    {
        sink.Dispose();
        // A test that never touches the disk leaves no folder behind, so a missing one is expected
        // here.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var a = new FilePreferenceStore(dir);
        // The quote, the line break and the non-ASCII character must all be escaped or encoded
        // properly to come back unchanged.
        a.SetString("jwt", "tok\"en\n中");
        a.SetInt("TiLi", 7);
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        a.Save();

        var b = new FilePreferenceStore(dir);
        Assert.Equal("tok\"en\n中", b.GetString("jwt"));
        Assert.Equal(7, b.GetInt("TiLi"));
        Assert.False(b.HasKey("gone"));
        // A key keeps its kind: an integer is not readable as text and the other way round.
        Assert.Equal("", b.GetString("TiLi"));
        Assert.Equal(-3, b.GetInt("jwt", -3));
        Assert.Null(b.QuarantinedPath);
    }

    [Fact]
    public void TheFileIsReplacedWholeAndOnlyItsOwnerCanReadIt()
    {
        var s = new FilePreferenceStore(dir);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();
        // A temporary or backup file left behind by either save would show up as a second name.
        Assert.Equal(new[] { FilePreferenceStore.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.FilePath));
        }
    }

    /// <summary>
    /// The rows go from text that is not JSON, through a root that is not an object, to a single
    /// value of the wrong kind. One such value is enough to have the whole file set aside.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"TiLi\":\"ten\"}}")]
    [InlineData("{\"strings\":{\"jwt\":5}}")]
    public void ABrokenFileIsKeptAsideAndTheGameStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FilePreferenceStore.FileName), content);

        var s = new FilePreferenceStore(dir);

        Assert.False(s.HasKey("TiLi"));
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
        Assert.Contains(lines, l => l.Contains("could not be read"));
        // The store stays usable after setting a file aside: the next save writes a new one that
        // loads normally.
        s.SetInt("TiLi", 3);
        s.Save();
        Assert.Equal(3, new FilePreferenceStore(dir).GetInt("TiLi"));
    }

    /// <summary>
    /// Each row is a whole file as hex, because a C# string cannot carry invalid UTF-8 through to
    /// the disk.
    /// </summary>
    public static TheoryData<string> BadUtf8 => new()
    {
        // A byte that is never UTF-8, inside a value and inside a key; a cut-off sequence; an over-long
        // "/"; an encoded surrogate. A reader that replaced them would have the next save lose the originals.
        "7B 22 73 74 72 69 6E 67 73 22 3A 7B 22 6E 69 63 6B 22 3A 22 61 FF 62 22 7D 7D",
        "7B 22 73 74 72 69 6E 67 73 22 3A 7B 22 6E FE 22 3A 22 61 22 7D 7D",
        "7B 22 73 74 72 69 6E 67 73 22 3A 7B 22 6E 69 63 6B 22 3A 22 E4 BD 22 7D 7D",
        "7B 22 73 74 72 69 6E 67 73 22 3A 7B 22 6E 69 63 6B 22 3A 22 C0 AF 22 7D 7D",
        "7B 22 73 74 72 69 6E 67 73 22 3A 7B 22 6E 69 63 6B 22 3A 22 ED A0 80 22 7D 7D",
    };

    [Theory]
    [MemberData(nameof(BadUtf8))]
    public void AFileThatIsNotUtf8IsKeptAsideByteForByte(string hex)
    {
        Directory.CreateDirectory(dir);
        // FromHexString does not accept spaces, which are there for the reader.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), bytes);

        var s = new FilePreferenceStore(dir);

        Assert.False(s.HasKey("nick"));
        Assert.NotNull(s.QuarantinedPath);
        // Compared as bytes, since decoding to text would replace the bad sequences and could hide
        // a change.
        Assert.Equal(bytes, File.ReadAllBytes(s.QuarantinedPath!));
        Assert.Contains(lines, l => l.Contains("could not be read"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        Directory.CreateDirectory(dir);
        // The mark is put in front by hand because GetBytes does not write one.
        File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName),
            [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"strings\":{\"nick\":\"小明\"}}")]);

        var s = new FilePreferenceStore(dir);

        Assert.Null(s.QuarantinedPath);
        Assert.Equal("小明", s.GetString("nick"));
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAndRetriedLater()
    {
        // The data folder is taken by a file, so nothing can be written there.
        Directory.CreateDirectory(Path.GetDirectoryName(dir)!);
        File.WriteAllText(dir, "in the way");
        try
        {
            var s = new FilePreferenceStore(dir);
            s.SetInt("TiLi", 4);
            s.Save();
            // A failed save does not throw. It logs, keeps the value in memory and leaves the
            // store dirty, so a later save has something to write once the obstacle is gone.
            Assert.Contains(lines, l => l.Contains("could not be written"));
            Assert.True(s.IsDirty);
            Assert.Equal(4, s.GetInt("TiLi"));
            File.Delete(dir);
            s.Save();
            Assert.False(s.IsDirty);
            Assert.Equal(4, new FilePreferenceStore(dir).GetInt("TiLi"));
        }
        finally
        {
            // Dispose removes a folder, so a file still here after a failed assertion has to be
            // deleted separately.
            if (File.Exists(dir)) File.Delete(dir);
        }
    }

    [Fact]
    public void TheRuntimeFlushesAtMostOnceASecondAndAtExit()
    {
        var clock = new ManualClock();
        var store = new CountingStore();
        var rt = new EngineRuntime(new EngineServices { Clock = clock, Prefs = store }, new Scene(10, 10));
        rt.Frame();
        // Thirty frames of 16 ms add up to 480 ms, less than the one second between flushes,
        // although the store is changed before each frame.
        for (var i = 0; i < 30; i++)
        {
            store.SetInt("k", i);
            clock.AdvanceMs(16);
            rt.Frame();
        }
        Assert.InRange(store.Saves, 0, 1);
        // Disposing the runtime writes whatever the interval was still holding back.
        rt.Dispose();
        Assert.True(store.Saves >= 1);
        Assert.False(store.IsDirty);
    }

    private sealed class CountingStore : MemoryPreferenceStore
    {
        public int Saves { get; private set; }

        public override void Save()
        {
            // The flag is read before the base call, which clears it. Saves with nothing to write
            // are not counted.
            if (IsDirty) Saves++;
            base.Save();
        }
    }
}
