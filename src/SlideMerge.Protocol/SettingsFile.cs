using System.Text.Json;
using System.Text.Json.Serialization;

namespace SlideMerge.Protocol;

/// <summary>
/// How every settings file under config/ is read, by the game, the simulated host, the server and the tools
/// alike: members by their camelCase names (any case), comments and trailing commas allowed, and a member
/// the settings do not have refused, so a misspelt setting stops the start instead of being ignored.
/// Mistakes come back as <see cref="InvalidDataException"/> naming the file.
/// </summary>
public static class SettingsFile
{
    /// <summary>The options of every settings file (read-only; copy them to change one).</summary>
    public static JsonSerializerOptions Options { get; } = Create();

    /// <summary>The file's text.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadText(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return File.ReadAllText(path);
    }

    /// <summary>The settings object of a file's text; <paramref name="source"/> names the file in mistakes.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON of the settings' shape, or holds no object.</exception>
    public static T Read<T>(string json, string source) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException($"{source}: the file holds no settings object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>Reads <paramref name="path"/> into its settings object.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static T Load<T>(string path) where T : class => Read<T>(ReadText(path), path);

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            MaxDepth = 16,
            WriteIndented = true,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>A key text: at least 16 printable ASCII characters, so every derivation step is defined.</summary>
    public static string KeyText(string? value, string member)
    {
        if (value is null) throw new ArgumentException($"{member} is missing");
        if (value.Length < 16) throw new ArgumentException($"{member} must have at least 16 characters");
        foreach (var ch in value)
            if (ch is < ' ' or > '~')
                throw new ArgumentException($"{member} must be printable ASCII");
        return value;
    }
}
