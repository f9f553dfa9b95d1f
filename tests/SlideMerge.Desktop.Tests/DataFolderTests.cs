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

    // Whether another process holds the folder's lock now.
    private bool Held()
    {
        try
        {
            using var probe = new FileStream(Path.Combine(dir, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    // The X windows of a process, as xdotool finds them by the process id the window carries; waits up to
    // <paramref name="wait"/> for one to appear.
    private static List<string> WindowsOf(int pid, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var ids = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            if (ids.Count > 0 || DateTime.UtcNow >= until) return ids;
            Thread.Sleep(250);
        }
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoInOneLineAndExitsAndTheFirstPlaysOn()
    {
        Assert.True(DisplayCheck.Missing is null, DisplayCheck.Missing);
        using var first = GameProcess.Start(["--data", dir]);
        try
        {
            // Looked at without opening it until the game has made it: a probe must not take the lock first.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(dir, DataFolder.LockFileName)) && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            Thread.Sleep(500);
            Assert.True(!first.HasExited && Held(), "the first game did not take its data folder" + (first.HasExited ? $" (exit {first.ExitCode})" : ""));

            var second = GameProcess.Run(TimeSpan.FromSeconds(60), ["--data", dir]);

            Assert.True(second.ExitCode == 9, second.Output);
            Assert.Equal($"SlideMerge is already running on the data folder {Path.GetFullPath(dir)}: switch to that window, or start another copy with --data DIR.",
                second.Stderr.Trim());
            Assert.DoesNotContain("Exception", second.Output);
            // The second touched nothing of the first's: no server of its own on the database.
            Assert.False(first.HasExited, "the first game stopped");
            Assert.True(Held());
            // Seen from the desktop, the first game's window is still up.
            Assert.NotEmpty(WindowsOf(first.Id, TimeSpan.FromSeconds(30)));
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // Gone however it ended, the first leaves the folder free for the next start.
        Assert.False(Held());
    }
}
