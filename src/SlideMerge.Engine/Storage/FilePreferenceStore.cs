using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Engine.Storage;

/// <summary>
/// The preference store on a desktop: one JSON file in the user's data folder, replaced atomically
/// (temporary file, flush, rename) and readable by its owner only. A file that cannot be read is
/// moved aside and the game starts with an empty store; a failed write is logged and retried at
/// the next save, and the game goes on.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly TimeProvider clock;

    /// <param name="clock">Dates the name a broken file is kept under; the real clock when null.</param>
    public FilePreferenceStore(string directory, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        Directory = directory;
        FilePath = System.IO.Path.Combine(directory, FileName);
        Load();
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>Where a broken file was moved, if one was found at start.</summary>
    public string? QuarantinedPath { get; private set; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(ReadStrictUtf8(FilePath)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            if (node["strings"] is JsonObject s)
            {
                foreach (var (k, v) in s) strings[k] = v?.GetValue<string>() ?? throw new JsonException($"'{k}' is not text");
            }
            if (node["ints"] is JsonObject i)
            {
                foreach (var (k, v) in i) ints[k] = v?.GetValue<int>() ?? throw new JsonException($"'{k}' is not an integer");
            }
            lock (Gate)
            {
                foreach (var (k, v) in strings) Strings[k] = v;
                foreach (var (k, v) in ints) Ints[k] = v;
                IsDirty = false;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException
            or DecoderFallbackException)
        {
            QuarantinedPath = FilePath + ".broken-" + clock.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, QuarantinedPath, overwrite: true);
                GameLog.Error($"Preferences at {FilePath} could not be read ({e.Message}); kept as {QuarantinedPath}, starting empty");
            }
            catch (Exception moveError)
            {
                QuarantinedPath = null;
                GameLog.Error($"Preferences at {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting empty");
            }
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Bytes that are not UTF-8 make the file unreadable like any other fault: read with replacement
    // characters, the next save would overwrite what the player had.
    private static string ReadStrictUtf8(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return StrictUtf8.GetString(bytes, start, bytes.Length - start);
    }

    public override void Save()
    {
        string text;
        lock (Gate)
        {
            if (!IsDirty) return;
            var root = new JsonObject
            {
                ["strings"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal)
                    .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
                ["ints"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal)
                    .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            };
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            IsDirty = false;
        }
        var temp = FilePath + ".tmp";
        try
        {
            var dir = System.IO.Directory.CreateDirectory(Directory);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate) IsDirty = true;
            GameLog.Error($"Preferences could not be written to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch { /* nothing more to do */ }
        }
    }
}
