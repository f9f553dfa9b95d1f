using SlideMerge.Protocol;

namespace SlideMerge.Desktop;

/// <summary>The data folder cannot be made or written; the message names the folder and why.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Another copy of the game runs on the data folder; the message says so in one line.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);

/// <summary>
/// Makes the data folder before anything is kept there (preferences, the local server's database,
/// screenshots): a folder the game cannot use stops it at once with one clear line, instead of failing
/// halfway through the start inside the server or the preference store.
/// </summary>
public static class DataFolder
{
    public const string Hint = "Choose another one with --data DIR (or SLIDEMERGE_DATA).";

    /// <summary>The user's data folder, the one the game's local server and a server of its own share.</summary>
    public static string UserDefault()
    {
        try
        {
            return UserDataFolder.Game();
        }
        catch (InvalidOperationException e)
        {
            throw new DataFolderException(e.Message.TrimEnd('.') + " (or SLIDEMERGE_DATA).");
        }
    }

    /// <summary>Makes <paramref name="path"/> (owner-only on Unix) and checks a file can be written in it.</summary>
    public static void Prepare(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"The data folder '{path}' is not a valid path: {e.Message} {Hint}");
        }

        if (!Directory.Exists(full))
        {
            // The nearest part of the path that exists says why the rest cannot be made.
            var existing = Path.GetDirectoryName(full);
            var missing = full;
            while (existing != null && !Directory.Exists(existing))
            {
                if (File.Exists(existing))
                    throw new DataFolderException($"The data folder {full} cannot be made: {existing} is a file, not a folder. {Hint}");
                missing = existing;
                existing = Path.GetDirectoryName(existing);
            }
            if (File.Exists(full))
                throw new DataFolderException($"The data folder {full} cannot be made: it is a file, not a folder. {Hint}");
            try
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
                else Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var where = existing == null ? "" : $" ({missing} cannot be made in {existing})";
                throw new DataFolderException($"The data folder {full} cannot be made{where}: {e.Message} {Hint}");
            }
        }

        var probe = Path.Combine(full, ".write-check-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {full} cannot be written: {e.Message} {Hint}");
        }
    }

    /// <summary>The file a running game holds locked in its data folder.</summary>
    public const string LockFileName = "slidemerge.lock";

    /// <summary>
    /// Takes the data folder for this process until the result is disposed. Two games on one folder would
    /// each start a local server on the same database; each server keeps its players in memory as the
    /// database's only writer, so one would show a purse the other had already changed. The lock is the
    /// operating system's, so it goes with the process however it ends.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another process holds the folder.</exception>
    public static IDisposable Claim(string path)
    {
        var full = Path.GetFullPath(path);
        var file = Path.Combine(full, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new DataFolderInUseException(
                $"SlideMerge is already running on the data folder {full}: switch to that window, or start another copy with --data DIR.");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"The data folder {full} cannot be written: {e.Message} {Hint}");
        }
        stream.SetLength(0);
        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        stream.Write(pid);
        stream.Flush();
        return stream;
    }
}
