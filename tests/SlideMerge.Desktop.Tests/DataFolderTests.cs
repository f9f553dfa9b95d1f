namespace SlideMerge.Desktop.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("/dev/null/x", "/dev/null is a file, not a folder")]
    [InlineData("{dir}/file/a/b", "{dir}/file is a file, not a folder")]
    [InlineData("{dir}/file", "{dir}/file cannot be made: it is a file, not a folder")]
    [InlineData("/sys/sm-data/a", "(/sys/sm-data cannot be made in /sys)")] // not even root may make folders there
    public void AFolderThatCannotBeMadeIsNamedWithTheReason(string path, string reason)
    {
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(path.Replace("{dir}", dir)));
        Assert.StartsWith("The data folder " + path.Replace("{dir}", dir), e.Message);
        Assert.Contains(reason.Replace("{dir}", dir), e.Message);
        Assert.EndsWith(DataFolder.Hint, e.Message);
    }

    [Fact]
    public void ANewNestedFolderIsMadeForItsOwnerOnlyAndLeftEmpty()
    {
        var path = Path.Combine(dir, "a", "b");
        DataFolder.Prepare(path);
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
        DataFolder.Prepare(path); // an existing folder is fine
    }

    [Fact]
    public void TheGameGivenAnUnusableFolderSaysWhichAndExitsCleanly()
    {
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), ["--data", "/dev/null/x"]);

        Assert.True(run.ExitCode == 8, run.Output);
        Assert.Equal("The data folder /dev/null/x cannot be made: /dev/null is a file, not a folder. " + DataFolder.Hint, run.Stderr.Trim());
        Assert.DoesNotContain("Exception", run.Output);
    }
}
