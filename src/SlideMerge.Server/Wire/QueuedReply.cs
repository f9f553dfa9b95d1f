using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Wire;

/// <summary>
/// One scripted answer for the next requests to a path, as posted to "/admin/queue".
/// The delay runs first; then the first of drop, httpStatus, emptyBody and errcode that is set decides
/// the answer. With none of them set the request is served normally after the delay.
/// A member this class does not have is refused, so a misspelt "errCode" never queues a harmless script.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class QueuedReply
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    /// <summary>How many requests this answer is used for.</summary>
    [JsonPropertyName("count")] public int Count { get; set; } = 1;
    /// <summary>Only requests of this player; null for anyone (and for requests without a login).</summary>
    [JsonPropertyName("playerId")] public long? PlayerId { get; set; }
    [JsonPropertyName("delayMs")] public int DelayMs { get; set; }
    /// <summary>Cut the connection without an answer, as a server that dies with the request in hand.</summary>
    [JsonPropertyName("drop")] public bool Drop { get; set; }
    [JsonPropertyName("httpStatus")] public int? HttpStatus { get; set; }
    [JsonPropertyName("emptyBody")] public bool EmptyBody { get; set; }
    [JsonPropertyName("errcode")] public int? Errcode { get; set; }
    [JsonPropertyName("errmsg")] public string? Errmsg { get; set; }
    /// <summary>For 60001: the device checks the client must report.</summary>
    [JsonPropertyName("check")] public List<string>? Check { get; set; }
    /// <summary>For 60001: the api text echoed into the report.</summary>
    [JsonPropertyName("api")] public string? Api { get; set; }
    /// <summary>For 60002: the domains the host must measure.</summary>
    [JsonPropertyName("domains")] public List<DomainItem>? Domains { get; set; }
    /// <summary>For any other code: the data member of the envelope, as given.</summary>
    [JsonPropertyName("data")] public JsonNode? Data { get; set; }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class DomainItem
    {
        [JsonPropertyName("code")] public string Code { get; set; } = "";
        [JsonPropertyName("domain")] public string Domain { get; set; } = "";
    }

    private static readonly HashSet<string> GamePaths = ApiCatalogue.Endpoints.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The path as the queue files it ("/cash/key " is "cash/key"), or null when the game server has no such path:
    /// a script for it would wait for a request that never comes.
    /// </summary>
    public static string? GamePath(string? path)
    {
        var trimmed = path?.Trim().TrimStart('/');
        return trimmed is not null && GamePaths.Contains(trimmed) ? trimmed : null;
    }

    /// <summary>One line saying which paths there are, for a refusal.</summary>
    public static string UnknownPath(string path) =>
        $"\"{path}\" is not a path of the game server; paths: {string.Join(", ", GamePaths.Order(StringComparer.Ordinal))}";

    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Path)) return "path is required";
        if (GamePath(Path) is null) return UnknownPath(Path);
        if (Count < 1 || Count > 100000) return "count must be between 1 and 100000";
        if (DelayMs < 0 || DelayMs > 120000) return "delayMs must be between 0 and 120000";
        if (HttpStatus is { } s && (s < 100 || s > 599)) return "httpStatus must be between 100 and 599";
        if (!Drop && HttpStatus is null && !EmptyBody && Errcode is null && DelayMs == 0)
            return "give at least one of delayMs, drop, httpStatus, emptyBody, errcode";
        return null;
    }
}

/// <summary>Scripted answers, first in first out per path; shared by every request thread.</summary>
public sealed class ReplyQueue
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, List<Entry>> byPath = new(StringComparer.Ordinal);
    // How many paths have answers queued, written under the gate: every game request asks, nearly always with nothing
    // queued, and taking the gate for that made the request threads of both cores queue on one lock.
    private int queuedPaths;

    private sealed class Entry(QueuedReply reply)
    {
        public QueuedReply Reply { get; } = reply;
        public int Left { get; set; } = reply.Count;
    }

    public void Add(QueuedReply reply)
    {
        var path = reply.Path.Trim().TrimStart('/');
        reply.Path = path;
        lock (gate)
        {
            if (!byPath.TryGetValue(path, out var list)) byPath[path] = list = [];
            list.Add(new Entry(reply));
            Volatile.Write(ref queuedPaths, byPath.Count);
        }
    }

    /// <summary>Takes one use of the first answer queued for this path and player, if any.</summary>
    public QueuedReply? Take(string path, long? playerId)
    {
        lock (gate)
        {
            if (!byPath.TryGetValue(path, out var list)) return null;
            var index = list.FindIndex(e => e.Reply.PlayerId is null || e.Reply.PlayerId == playerId);
            if (index < 0) return null;
            var entry = list[index];
            if (--entry.Left == 0) list.RemoveAt(index);
            if (list.Count == 0) byPath.Remove(path);
            Volatile.Write(ref queuedPaths, byPath.Count);
            return entry.Reply;
        }
    }

    /// <summary>Whether anything is queued for the path; lets the pipeline skip the lookup cheaply.</summary>
    public bool Any(string path)
    {
        if (Volatile.Read(ref queuedPaths) == 0) return false;
        lock (gate) return byPath.ContainsKey(path);
    }

    /// <summary>What is queued, per path in the order it will be used, with the uses left.</summary>
    public List<(string Path, int Left, QueuedReply Reply)> Entries()
    {
        lock (gate)
            return byPath.OrderBy(p => p.Key, StringComparer.Ordinal).SelectMany(p => p.Value.Select(e => (p.Key, e.Left, e.Reply))).ToList();
    }

    public List<object> Snapshot()
    {
        lock (gate)
            return byPath.SelectMany(p => p.Value.Select(e => (object)new { path = p.Key, left = e.Left, reply = e.Reply })).ToList();
    }

    public int Clear(string? path)
    {
        lock (gate)
        {
            if (path is null)
            {
                var n = byPath.Values.Sum(l => l.Count);
                byPath.Clear();
                Volatile.Write(ref queuedPaths, 0);
                return n;
            }
            var count = byPath.Remove(path.TrimStart('/'), out var removed) ? removed.Count : 0;
            Volatile.Write(ref queuedPaths, byPath.Count);
            return count;
        }
    }
}
