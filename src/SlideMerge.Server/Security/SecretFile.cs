using System.Security.Cryptography;

namespace SlideMerge.Server.Security;

/// <summary>
/// A secret that the settings leave empty is made once per data folder and kept in a file only the
/// owner may read, so tokens stay valid across restarts without a key living in the repository.
/// </summary>
internal static class SecretFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string GetOrCreate(string dataDirectory, string fileName)
    {
        var path = Path.Combine(dataDirectory, fileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length >= 32)
            {
                KeepOwnerOnly(path);
                return existing;
            }
        }
        return Write(dataDirectory, fileName, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
    }

    /// <summary>Writes a secret readable by the owner only, in place of any earlier one; gives it back.</summary>
    public static string Write(string dataDirectory, string fileName, string secret)
    {
        var path = Path.Combine(dataDirectory, fileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, secret);
        KeepOwnerOnly(temp);
        File.Move(temp, path, overwrite: true);
        return secret;
    }

    /// <summary>The data folder, made when missing with only the owner let in.</summary>
    public static void CreateOwnerOnlyDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Makes an empty file readable by the owner only before the database opens it: SQLite gives its journal
    /// files the mode of the database file.
    /// </summary>
    public static void CreateOwnerOnly(string path)
    {
        if (!File.Exists(path))
        {
            if (OperatingSystem.IsWindows()) File.Create(path).Dispose();
            else new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }).Dispose();
        }
        KeepOwnerOnly(path);
    }

    private static void KeepOwnerOnly(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}
