/*
 * Runs the game in its own process with both display variables nulled, then checks the exit code,
 * the single stderr line, the empty stdout and the missing server folder.
 */
namespace SlideMerge.Desktop.Tests;

public sealed class NoDisplayTests
{
    // Raylib's window start without a display once ended the game in a segmentation fault (exit 139).
    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithTheNoWindowCode()
    {
        // Elsewhere the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), "sm-nodisplay-" + Guid.NewGuid().ToString("N"));

        var run = GameProcess.Run(TimeSpan.FromSeconds(60), ["--data", data, "--host", "none"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == DesktopApp.NoWindow, $"exit code {run.ExitCode}: {run.Output}");
        Assert.Equal(WindowDisplay.NoDisplay, run.Stderr.Trim());
        Assert.Equal("", run.Stdout.Trim());
        Assert.False(Directory.Exists(Path.Combine(data, "server")), "the local server is not started for a game that cannot be shown");
        // Reached only when the asserts hold, so a failing run leaves its data folder behind.
        Directory.Delete(data, true);
    }
}
