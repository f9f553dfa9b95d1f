/*
 * Checks how UserDataFolder picks a folder from the operating system, its environment variables
 * and the folders that already exist. The table tests write all three as short strings, turn them
 * into lookups and pass them to Resolve, so rows for Windows and macOS run on any machine. One
 * further test changes the real environment of the process to cover Game and Server, which take no
 * arguments.
 */
namespace SlideMerge.Protocol.Tests;

/// <summary>The one rule that places the game's and the server's data when no folder is given.</summary>
public class UserDataFolderTests
{
    /// <summary>
    /// Must stay the AppData\Local folder under C:\Users\ana, because one row gives only
    /// USERPROFILE and expects this path to be built from it.
    /// </summary>
    private const string Local = @"C:\Users\ana\AppData\Local";
    private const string Roaming = @"C:\Users\ana\AppData\Roaming";

    // system, environment ("NAME=value;..."), folders that exist ("a|b"), the game's folder.
    public static TheoryData<DataFolderSystem, string, string, string> Cases => new()
    {
        { DataFolderSystem.Linux, "HOME=/home/ana", "", "/home/ana/.local/share/SlideMerge" },
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/data/ana", "", "/data/ana/SlideMerge" },
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/data/ana/", "", "/data/ana/SlideMerge" },
        // A relative XDG folder would follow the working folder: the XDG rules say to ignore it.
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=relative/ignored", "", "/home/ana/.local/share/SlideMerge" },
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=", "", "/home/ana/.local/share/SlideMerge" },
        { DataFolderSystem.Linux, "XDG_DATA_HOME=/data/ana", "", "/data/ana/SlideMerge" },
        { DataFolderSystem.Linux, "HOME=/", "", "/.local/share/SlideMerge" },
        // macOS has no XDG folders.
        { DataFolderSystem.MacOS, "HOME=/Users/ana;XDG_DATA_HOME=/data/ana", "", "/Users/ana/Library/Application Support/SlideMerge" },
        { DataFolderSystem.Windows, $"LOCALAPPDATA={Local};APPDATA={Roaming}", "", Local + @"\SlideMerge" },
        { DataFolderSystem.Windows, $@"LOCALAPPDATA={Local}\;APPDATA={Roaming}", "", Local + @"\SlideMerge" },
        { DataFolderSystem.Windows, $"USERPROFILE=C:\\Users\\ana", "", Local + @"\SlideMerge" },
        // An earlier game's data in the roaming folder stays there, and game and server both use it...
        { DataFolderSystem.Windows, $"LOCALAPPDATA={Local};APPDATA={Roaming}", Roaming + @"\SlideMerge", Roaming + @"\SlideMerge" },
        // ...until the local folder exists (an earlier server's data was always there).
        { DataFolderSystem.Windows, $"LOCALAPPDATA={Local};APPDATA={Roaming}", $@"{Roaming}\SlideMerge|{Local}\SlideMerge", Local + @"\SlideMerge" },
        { DataFolderSystem.Windows, $"LOCALAPPDATA={Local};APPDATA={Roaming}", Local + @"\SlideMerge", Local + @"\SlideMerge" },
        // The XDG variable means nothing on Windows.
        { DataFolderSystem.Windows, $"LOCALAPPDATA={Local};XDG_DATA_HOME=/data/ana", "", Local + @"\SlideMerge" },
        { DataFolderSystem.Windows, "LOCALAPPDATA=relative;USERPROFILE=D:\\ana", "", @"D:\ana\AppData\Local\SlideMerge" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFolderFollowsTheSystemAndItsEnvironment(DataFolderSystem system, string environment, string existing, string expected)
    {
        // Each setting is split at its first equals sign only, so a value may contain more of
        // them. "XDG_DATA_HOME=" becomes an empty string, which differs from a variable that is
        // absent and is looked up as null.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1]);
        // Folders match by exact text, including case and separators, so a row must spell an
        // existing folder just as Resolve will ask for it. An empty string means that no folder
        // exists.
        var folders = existing.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, UserDataFolder.Resolve(system, n => variables.GetValueOrDefault(n), folders.Contains));
    }

    /// <summary>
    /// Covers a home that is missing, one that is relative, and variables that belong to another
    /// system: XDG_DATA_HOME does not help on macOS, nor HOME on Windows.
    /// </summary>
    [Theory]
    [InlineData(DataFolderSystem.Linux, "HOME")]
    [InlineData(DataFolderSystem.Linux, "HOME=relative")]
    [InlineData(DataFolderSystem.MacOS, "XDG_DATA_HOME=/data")]
    [InlineData(DataFolderSystem.Windows, "HOME=/home/ana")]
    public void WithoutAHomeFolderItSaysWhatToGive(DataFolderSystem system, string environment)
    {
        var parts = environment.Split('=', 2);
        // An environment of "" splits into one part, so the length test makes each lookup return
        // null instead of reading a second part that is not there.
        var e = Assert.Throws<InvalidOperationException>(() =>
            UserDataFolder.Resolve(system, n => parts.Length == 2 && n == parts[0] ? parts[1] : null, _ => false));
        // The message has to name the option that gets the user out of this state, so rewording it
        // must keep "--data DIR".
        Assert.Contains("--data DIR", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OnLinuxTheRealEnvironmentIsRead()
    {
        // On other systems the test returns here and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when an assertion fails. If it was not set before, restoring null
        // removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-here");
            Assert.Equal("/tmp/xdg-here/SlideMerge", UserDataFolder.Game());
            // The server's data lies in a folder inside the game's.
            Assert.Equal("/tmp/xdg-here/SlideMerge/server", UserDataFolder.Server());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            // The relative value is ignored and the path falls back to the home folder, which
            // differs between machines, so only its end is compared.
            Assert.EndsWith("/.local/share/SlideMerge", UserDataFolder.Game());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
