/*
 * Checks that the note about a saved screenshot splits its path into toast lines without losing a
 * character, and that verbose output is off unless asked for.
 */
namespace SlideMerge.Desktop.Tests;

public class DesktopNotesTests
{
    [Theory]
    [InlineData("/home/player/.local/share/SlideMerge/screenshots/slidemerge-20261224-100357-628.png")]
    [InlineData("/tmp/a.png")]
    [InlineData("/a-folder-name-much-longer-than-one-toast-line-can-hold/x.png")]
    public void AScreenshotsPathIsBrokenIntoToastLinesThatJoinBackToIt(string path)
    {
        var note = DesktopNotes.Screenshot(path, saved: true).Split('\n');
        Assert.Equal("截图已保存 / screenshot saved:", note[0]);
        // Joined without a separator, so breaking the path may neither drop a slash nor add a
        // space or hyphen.
        Assert.Equal(path, string.Concat(note.Skip(1)));
        // Only a single folder name longer than a line may stand alone on a longer one.
        Assert.All(note.Skip(1), l => Assert.True(l.Length <= DesktopNotes.PathLine || !l[1..].Contains('/'), l));
    }

    [Fact]
    public void VerboseIsAnOptionOfItsOwn()
    {
        Assert.True(DesktopOptions.Parse(["--verbose"]).Verbose);
        Assert.False(DesktopOptions.Parse(["--host", "none"]).Verbose);
    }
}
