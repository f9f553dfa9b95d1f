using System.Text.Json;

namespace SlideMerge.Server.Wire;

/// <summary>
/// What the pipeline notes on a request about the answer it wrote, for whoever counts the request once it is
/// over (the operator's metrics). The notes are a feature of the request, so the pipeline needs no counter; not
/// the request's items, which every game request would have paid a dictionary for.
/// </summary>
public static class AnswerNotes
{
    private sealed class Notes
    {
        public int? Errcode;
        public bool Scripted;
    }

    private static Notes Of(HttpContext http)
    {
        if (http.Features.Get<Notes>() is { } notes) return notes;
        notes = new Notes();
        http.Features.Set(notes);
        return notes;
    }

    /// <summary>The pipeline notes the errcode it answered with; the request is counted when it is over.</summary>
    public static void NoteErrcode(HttpContext http, int errcode) => Of(http).Errcode = errcode;

    /// <summary>A reply sent again from the replay records: its errcode is the one kept with it.</summary>
    public static void NoteKeptReply(HttpContext http, string inner)
    {
        try
        {
            using var doc = JsonDocument.Parse(inner);
            if (doc.RootElement.TryGetProperty("errcode", out var code) && code.TryGetInt32(out var value)) NoteErrcode(http, value);
        }
        catch (JsonException)
        {
        }
    }

    /// <summary>An answer the admin queue scripted: an outage on purpose is no server error.</summary>
    public static void NoteScripted(HttpContext http) => Of(http).Scripted = true;

    /// <summary>The errcode noted for the request; null for an HTTP status or an empty body.</summary>
    public static int? Errcode(HttpContext http) => http.Features.Get<Notes>()?.Errcode;

    public static bool Scripted(HttpContext http) => http.Features.Get<Notes>()?.Scripted == true;
}
