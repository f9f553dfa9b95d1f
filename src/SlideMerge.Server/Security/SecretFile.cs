using System.Security.Cryptography;

namespace SlideMerge.Server.Security;

/// <summary>
/// A secret that the settings leave empty is made once per data folder and kept in a file only the
/// owner may read, so tokens stay valid across restarts without a key living in the repository.
/// </summary>
internal static class SecretFile
{
    public static string GetOrCreate(string dataDirectory, string fileName)
    {
        var path = Path.Combine(dataDirectory, fileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length >= 32) return existing;
        }
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temp = path + ".tmp";
        File.WriteAllText(temp, secret);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return secret;
    }
}
