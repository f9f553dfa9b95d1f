using System.Buffers;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace SlideMerge.Server.Wire;

/// <summary>
/// Reads the game's small multipart/form-data body: text parts by name. The framework's form reader builds
/// a general form collection for every request; ours reads the few hundred bytes of four text parts
/// straight from the body buffer, which cut the server's cost of a request by a good share.
/// </summary>
internal static class FormReader
{
    public enum Status
    {
        Ok,
        NotAForm,
        Malformed,
        TooLarge,
    }

    private const int MaxParts = 64;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The boundary of a multipart/form-data content type, or null.</summary>
    public static string? Boundary(string? contentType)
    {
        if (PlainBoundary(contentType) is { } plain) return plain;
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)) return null;
        if (!media.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        var boundary = HeaderUtilities.RemoveQuotes(media.Boundary).Value;
        return boundary is { Length: >= 1 and <= 70 } ? boundary : null;
    }

    private const string FormDataBoundary = "multipart/form-data; boundary=";

    private static readonly SearchValues<char> PlainBoundaryChars =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.+'");

    private static readonly SearchValues<char> PlainQuotedBoundaryChars =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.+'()/:=?");

    /// <summary>
    /// The boundary of a content type that is exactly the form the game's client sends, "multipart/form-data;
    /// boundary=X" or "...boundary=&quot;X&quot;" with plain characters only; null for anything else, which the general
    /// parser then reads (with the same result for these). Every request has one: the parser made a header object,
    /// its parameters and their texts for each.
    /// </summary>
    private static string? PlainBoundary(string? contentType)
    {
        if (contentType is null || !contentType.StartsWith(FormDataBoundary, StringComparison.OrdinalIgnoreCase)) return null;
        var value = contentType.AsSpan(FormDataBoundary.Length);
        var quoted = value.Length >= 2 && value[0] == '"' && value[^1] == '"';
        if (quoted) value = value[1..^1];
        return value.Length is >= 1 and <= 70 && !value.ContainsAnyExcept(quoted ? PlainQuotedBoundaryChars : PlainBoundaryChars)
            ? value.ToString()
            : null;
    }

    public static async Task<(Status Status, Dictionary<string, List<string>>? Parts)> ReadAsync(HttpRequest request, int limit,
        CancellationToken cancellationToken)
    {
        var boundary = Boundary(request.ContentType);
        if (boundary is null) return (Status.NotAForm, null);
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(cancellationToken);
            if (read.Buffer.Length > limit)
            {
                reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                return (Status.TooLarge, null);
            }
            if (read.IsCompleted || read.IsCanceled)
            {
                var result = Parse(read.Buffer, boundary);
                reader.AdvanceTo(read.Buffer.End);
                return result is null ? (Status.Malformed, null) : (Status.Ok, result);
            }
            // Nothing is consumed until the whole body is in.
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    public static Dictionary<string, List<string>>? Parse(ReadOnlySequence<byte> body, string boundary)
    {
        if (body.IsSingleSegment) return Parse(body.FirstSpan, boundary);
        var length = checked((int)body.Length);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            body.CopyTo(rented);
            return Parse(rented.AsSpan(0, length), boundary);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The text parts of a multipart body; null when it is not a well-formed one.</summary>
    public static Dictionary<string, List<string>>? Parse(ReadOnlySpan<byte> body, string boundary)
    {
        Span<byte> delimiter = stackalloc byte[boundary.Length + 4];
        delimiter[0] = (byte)'\r';
        delimiter[1] = (byte)'\n';
        delimiter[2] = (byte)'-';
        delimiter[3] = (byte)'-';
        if (Encoding.ASCII.GetBytes(boundary, delimiter[4..]) != boundary.Length) return null;
        // The first delimiter may open the body without the CRLF before it; anything earlier is preamble.
        var first = body.StartsWith(delimiter[2..]) ? 0 : body.IndexOf(delimiter);
        if (first < 0) return null;
        var rest = body[(first + (body.StartsWith(delimiter[2..]) ? delimiter.Length - 2 : delimiter.Length))..];
        // Sized for the four parts of a game request, each sent once: growing from empty made two sets of arrays.
        var parts = new Dictionary<string, List<string>>(4, StringComparer.Ordinal);
        for (var count = 0; ; count++)
        {
            if (rest.StartsWith("--"u8)) return parts;
            if (count == MaxParts) return null;
            var lineEnd = rest.IndexOf("\r\n"u8);
            if (lineEnd < 0 || !rest[..lineEnd].TrimEnd(" \t"u8).IsEmpty) return null;
            rest = rest[(lineEnd + 2)..];

            var headersEnd = rest.IndexOf("\r\n\r\n"u8);
            if (headersEnd < 0) return null;
            var name = PartName(rest[..headersEnd]);
            if (name is null) return null;
            rest = rest[(headersEnd + 4)..];

            var end = rest.IndexOf(delimiter);
            if (end < 0) return null;
            string value;
            try
            {
                value = StrictUtf8.GetString(rest[..end]);
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
            if (!parts.TryGetValue(name, out var values)) parts[name] = values = new List<string>(1);
            values.Add(value);
            rest = rest[(end + delimiter.Length)..];
        }
    }

    /// <summary>The name parameter of the part's Content-Disposition header.</summary>
    private static string? PartName(ReadOnlySpan<byte> headers)
    {
        if (PlainPartName(headers) is { } plain) return plain;
        string text;
        try
        {
            text = StrictUtf8.GetString(headers);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        foreach (var line in text.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0 || !line.AsSpan(0, colon).Trim().Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) continue;
            if (!ContentDispositionHeaderValue.TryParse(line[(colon + 1)..].Trim(), out var disposition)) return null;
            if (!disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase)) return null;
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
            return string.IsNullOrEmpty(name) ? null : name;
        }
        return null;
    }

    private static readonly SearchValues<byte> HeaderNameBytes =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-"u8);

    private static readonly SearchValues<byte> NameBytes =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-."u8);

    /// <summary>
    /// The name of a part whose headers are ASCII and whose Content-Disposition is exactly the form every client
    /// sends, "form-data; name=a" or "form-data; name=\"a\"" with a plain name; null for anything else, which the
    /// general parser then reads (with the same result for these). Four parts a request: the general parser made
    /// a text, a split and a header object for each.
    /// </summary>
    private static string? PlainPartName(ReadOnlySpan<byte> headers)
    {
        if (!Ascii.IsValid(headers)) return null;
        var rest = headers;
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf("\r\n"u8);
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 2)..];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0) continue;
            // A header name with anything but its own letters (spaces the general reader would trim) is left to it.
            if (line[..colon].ContainsAnyExcept(HeaderNameBytes)) return null;
            if (!Ascii.EqualsIgnoreCase(line[..colon], "Content-Disposition"u8)) continue;
            var value = line[(colon + 1)..];
            if (!value.StartsWith(" form-data; name="u8)) return null;
            var name = value[" form-data; name="u8.Length..];
            if (name.Length >= 2 && name[0] == '"' && name[^1] == '"') name = name[1..^1];
            return name.IsEmpty || name.ContainsAnyExcept(NameBytes) ? null : Encoding.ASCII.GetString(name);
        }
        return null;
    }
}
