namespace SlideMerge.Protocol;

/// <summary>The systems whose per-user data folder differs.</summary>
public enum DataFolderSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game and the server keep their data when no folder is given: the game in the user's data
/// folder, the server in its "server" folder under it. The game's local server and a server started on
/// its own thus share one database, so both must come from this one rule.
/// </summary>
public static class UserDataFolder
{
    public const string AppName = "SlideMerge";

    /// <summary>The server's folder under the game's.</summary>
    public const string ServerFolderName = "server";

    /// <summary>
    /// The game's folder: $XDG_DATA_HOME/SlideMerge (~/.local/share/SlideMerge) on Linux,
    /// ~/Library/Application Support/SlideMerge on macOS, %LOCALAPPDATA%\SlideMerge on Windows.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no per-user folder to start from (no home folder).</exception>
    public static string Game() => Resolve(CurrentSystem, SystemVariable, Directory.Exists);

    /// <summary>The server's folder: <see cref="Game"/>/server.</summary>
    /// <exception cref="InvalidOperationException">There is no per-user folder to start from (no home folder).</exception>
    public static string Server() => Path.Combine(Game(), ServerFolderName);

    /// <summary>
    /// The rule itself, from the system, its environment (HOME, XDG_DATA_HOME; LOCALAPPDATA, APPDATA and
    /// USERPROFILE on Windows) and which folders exist.
    /// </summary>
    public static string Resolve(DataFolderSystem system, Func<string, string?> variable, Func<string, bool> folderExists)
    {
        var separator = system == DataFolderSystem.Windows ? '\\' : '/';
        string? Under(string? root, params string[] parts) =>
            root == null ? null : string.Join(separator, [root.TrimEnd('/', separator), .. parts]);
        switch (system)
        {
            case DataFolderSystem.Windows:
                {
                    var profile = Rooted(variable("USERPROFILE"));
                    var local = Rooted(variable("LOCALAPPDATA")) ?? Under(profile, "AppData", "Local");
                    var roaming = Rooted(variable("APPDATA")) ?? Under(profile, "AppData", "Roaming");
                    var folder = Under(local, AppName);
                    // Earlier games kept their data in the roaming folder (and the server in the local one). Such a
                    // player's preferences and local database stay where they are until the local folder exists.
                    var earlier = Under(roaming, AppName);
                    if (earlier != null && (folder == null || !folderExists(folder)) && folderExists(earlier)) return earlier;
                    return folder ?? throw NoHome("USERPROFILE");
                }
            case DataFolderSystem.MacOS:
                return Under(Rooted(variable("HOME")), "Library", "Application Support", AppName) ?? throw NoHome("HOME");
            default:
                var data = Rooted(variable("XDG_DATA_HOME")) ?? Under(Rooted(variable("HOME")), ".local", "share");
                return Under(data, AppName) ?? throw NoHome("HOME");
        }
    }

    private static DataFolderSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DataFolderSystem.Windows
        : OperatingSystem.IsMacOS() ? DataFolderSystem.MacOS
        : DataFolderSystem.Linux;

    /// <summary>The environment, with .NET's own answer for the folders it knows when a variable is unset.</summary>
    private static string? SystemVariable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(value)) return value;
        var known = name switch
        {
            // HOME unset on a Unix: .NET falls back to the account's home folder.
            "HOME" or "USERPROFILE" => Environment.SpecialFolder.UserProfile,
            "LOCALAPPDATA" => Environment.SpecialFolder.LocalApplicationData,
            "APPDATA" => Environment.SpecialFolder.ApplicationData,
            _ => (Environment.SpecialFolder?)null,
        };
        if (known is null) return null;
        var path = Environment.GetFolderPath(known.Value, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(path) ? null : path;
    }

    // A relative folder in these variables would put the data wherever the program was started; the XDG rules
    // say to ignore it.
    private static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && IsRooted(path) ? path : null;

    // Windows paths are judged as Windows paths on every machine, so the rule reads the same wherever it runs.
    private static bool IsRooted(string path) =>
        path.StartsWith('/') || path.StartsWith('\\') || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/');

    private static InvalidOperationException NoHome(string variable) =>
        new($"There is no per-user data folder ({variable} is not set to a full path); give one with --data DIR.");
}
