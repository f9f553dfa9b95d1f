using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace SlideMerge.Protocol;

/// <summary>
/// The one JSON setup both ends use: members by their exact names, read without regard to case, public
/// fields included, unset texts written as null, no indentation, and the device-check report's
/// conditional members.
/// </summary>
public static class ProtocolJson
{
    /// <summary>Deep enough for every envelope (about six levels), shallow enough to refuse hostile nesting.</summary>
    public const int MaxDepth = 32;

    /// <summary>The shared options (read-only).</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            WriteIndented = false,
            MaxDepth = MaxDepth,
            // Nicknames and messages are Chinese; keep them readable in captured traffic while still
            // escaping what HTML-sensitive readers care about.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlyListedChecks } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void OnlyListedChecks(JsonTypeInfo info)
    {
        if (info.Type != typeof(C_60001)) return;
        foreach (var property in info.Properties)
        {
            var name = property.Name;
            if (!C_60001.CheckMembers.Contains(name)) continue;
            property.ShouldSerialize = (model, _) => ((C_60001)model).IsListed(name);
        }
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Writes <paramref name="value"/> as compact JSON, as an instance of <paramref name="type"/>.</summary>
    public static string Serialize(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>
    /// The UTF-8 bytes of <see cref="Serialize(object?, Type)"/>, written into this thread's buffer: valid
    /// until the thread's next call. Every request body is made this way, and writing the text first only
    /// to encode it again cost as much as the writing.
    /// </summary>
    internal static ReadOnlySpan<byte> SerializeToThreadBuffer(object value, Type type)
    {
        var w = threadWriter ??= new ThreadWriter();
        if (w.Buffer.Capacity > KeptBufferBytes) w = threadWriter = new ThreadWriter();
        w.Buffer.ResetWrittenCount();
        w.Writer.Reset(w.Buffer);
        JsonSerializer.Serialize(w.Writer, value, Options.GetTypeInfo(type));
        w.Writer.Flush();
        return w.Buffer.WrittenSpan;
    }

    // A body bigger than this is written in a buffer that is let go afterwards, not kept for the thread's life.
    private const int KeptBufferBytes = 64 * 1024;

    [ThreadStatic]
    private static ThreadWriter? threadWriter;

    private sealed class ThreadWriter
    {
        public ArrayBufferWriter<byte> Buffer { get; } = new(4096);

        // The writer escapes string values itself: it must use the same encoder as the text form.
        public Utf8JsonWriter Writer { get; } = new(Stream.Null, new JsonWriterOptions { Encoder = Options.Encoder, Indented = false, MaxDepth = MaxDepth });
    }

    /// <summary>
    /// Reads <paramref name="json"/> as <typeparamref name="T"/>. Text that is not JSON, members of the wrong
    /// type or nesting beyond <see cref="MaxDepth"/> throw a <see cref="JsonException"/> that names the model.
    /// The JSON literal null gives null.
    /// </summary>
    public static T? Deserialize<T>(string? json) => (T?)Deserialize(json, typeof(T));

    /// <summary>Reads <paramref name="json"/> as an instance of <paramref name="type"/>; errors as <see cref="Deserialize{T}"/>.</summary>
    public static object? Deserialize(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonException($"cannot read {TypeName(type)}: the text is empty");
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (JsonException e)
        {
            throw new JsonException($"cannot read {TypeName(type)}: {e.Message}", e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonException($"cannot read {TypeName(type)}: {e.Message}", e);
        }
    }

    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
