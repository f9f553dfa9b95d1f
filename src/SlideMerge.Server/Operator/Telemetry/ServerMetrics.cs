using System.Diagnostics.Metrics;
using System.Text.Json;
using SlideMerge.Protocol;
using SlideMerge.Server.Game;

namespace SlideMerge.Server.Operator.Telemetry;

/// <summary>
/// What the operator watches: game requests by path and answer, server-side failures, and every money move
/// once its transaction has committed. Read through OpenTelemetry's Prometheus endpoint ("/metrics").
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "SlideMerge.Server";

    // The path of a refused request is whatever the caller sent: only catalogue paths become label values,
    // so a scan of made-up paths cannot grow the series without bound.
    private const string UnknownPath = "unknown";
    private static readonly HashSet<string> KnownPaths = ApiCatalogue.Endpoints.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);

    private const string ErrcodeItem = "slidemerge.errcode";
    private const string ScriptedItem = "slidemerge.scripted";

    private readonly Counter<long> _requests;
    private readonly Counter<long> _errors;
    private readonly Counter<long> _moves;
    private readonly Counter<long> _units;

    /// <summary>
    /// The meter comes from the server's own factory: several servers in one process (the tests, the game
    /// with its embedded server) each count only their own traffic.
    /// </summary>
    public ServerMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        _requests = meter.CreateCounter<long>("slidemerge.requests", "{request}",
            "Game requests answered, by path, errcode (\"none\" for an HTTP status or an empty body) and HTTP status");
        _errors = meter.CreateCounter<long>("slidemerge.errors", "{error}",
            "Game requests the server failed: an endpoint that threw (errcode 50000) or a request that broke off unanswered");
        _moves = meter.CreateCounter<long>("slidemerge.money.moves", "{move}",
            "Committed money moves (ledger lines), by purse, reason and direction");
        _units = meter.CreateCounter<long>("slidemerge.money.units", "{unit}",
            "Red-envelope units moved by committed money moves, by purse, reason and direction");
    }

    public static string PathLabel(string path)
    {
        path = path.Trim('/');
        return KnownPaths.Contains(path) ? path : UnknownPath;
    }

    /// <summary>The pipeline notes the errcode it answered with; the request is counted when it is over.</summary>
    public static void NoteErrcode(HttpContext http, int errcode) => http.Items[ErrcodeItem] = errcode;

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
    public static void NoteScripted(HttpContext http) => http.Items[ScriptedItem] = true;

    /// <summary>Counts one game request once its answer is written.</summary>
    public void Request(HttpContext http, string path)
    {
        var label = PathLabel(path);
        var errcode = http.Items.TryGetValue(ErrcodeItem, out var code) && code is int c ? c : (int?)null;
        var scripted = http.Items.ContainsKey(ScriptedItem);
        _requests.Add(1,
            new KeyValuePair<string, object?>("path", label),
            new KeyValuePair<string, object?>("errcode", errcode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"),
            new KeyValuePair<string, object?>("status", http.Response.StatusCode));
        if (!scripted && errcode == Codes.ServerError.Code) Error(label, "endpoint");
    }

    /// <summary>A request whose handling threw past the pipeline (the client got no proper answer).</summary>
    public void Unanswered(string path) => Error(PathLabel(path), "unanswered");

    private void Error(string pathLabel, string kind) =>
        _errors.Add(1, new KeyValuePair<string, object?>("path", pathLabel), new KeyValuePair<string, object?>("kind", kind));

    /// <summary>Money moves of one committed transaction.</summary>
    public void MoneyMoved(IEnumerable<MoneyMove> moves)
    {
        foreach (var m in moves)
        {
            var purse = new KeyValuePair<string, object?>("purse", m.Purse);
            var reason = new KeyValuePair<string, object?>("reason", m.Reason);
            var direction = new KeyValuePair<string, object?>("direction", m.Delta >= 0 ? "credit" : "debit");
            _moves.Add(1, purse, reason, direction);
            _units.Add(Math.Abs(m.Delta), purse, reason, direction);
        }
    }
}

/// <summary>One ledger line as the metrics see it.</summary>
public readonly record struct MoneyMove(string Purse, string Reason, long Delta);
