namespace SlideMerge.Protocol;

/// <summary>
/// Finds the shared settings files. Builds copy config/*.json next to every binary; a run from the source
/// tree finds the repository's config/ folder by walking up.
/// </summary>
public static class ConfigLocator
{
    /// <summary>The path of config/<paramref name="fileName"/> in the first folder, from the app's own folder upwards, that has it.</summary>
    /// <exception cref="FileNotFoundException">No folder up to the root has the file.</exception>
    public static string Find(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var start = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "config", fileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"config/{fileName} was not found in {start} or any folder above it", fileName);
    }
}
