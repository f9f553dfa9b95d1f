using System.Diagnostics.Metrics;
using SlideMerge.Protocol;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Operator.Telemetry;

/// <summary>
/// What the operator watches: game requests by path and answer, server-side failures, and every money move
/// once its transaction has committed. Read through OpenTelemetry's Prometheus endpoint ("/metrics").
/// </summary>
public sealed class ServerMetrics : IMoneyMoveCounter, IRuleRefusalCounter, IAdCallbackCounter
{
    public const string MeterName = "SlideMerge.Server";

    // The path of a refused request is whatever the caller sent: only catalogue paths become label values,
    // so a scan of made-up paths cannot grow the series without bound.
    private const string UnknownPath = "unknown";
    private static readonly HashSet<string> KnownPaths = ApiCatalogue.Endpoints.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);

    // Nearly every request is answered 200 with errcode 0: their label values are made once, not for each.
    private static readonly string OkLabel = Codes.Ok.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static readonly object Status200 = StatusCodes.Status200OK;

    private readonly Counter<long> requests;
    private readonly Counter<long> errors;
    private readonly Counter<long> moves;
    private readonly Counter<long> units;
    private readonly Counter<long> ruleRefusals;
    private readonly Counter<long> callbacks;

    /// <summary>
    /// The meter comes from the server's own factory: several servers in one process (the tests, the game
    /// with its embedded server) each count only their own traffic.
    /// </summary>
    public ServerMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        requests = meter.CreateCounter<long>("slidemerge.requests", "{request}",
            "Game requests answered, by path, errcode (\"none\" for an HTTP status or an empty body) and HTTP status");
        errors = meter.CreateCounter<long>("slidemerge.errors", "{error}",
            "Game requests the server failed: an endpoint that threw (errcode 50000) or a request that broke off unanswered");
        moves = meter.CreateCounter<long>("slidemerge.money.moves", "{move}",
            "Committed money moves (ledger lines), by purse, reason and direction");
        units = meter.CreateCounter<long>("slidemerge.money.units", "{unit}",
            "Red-envelope units moved by committed money moves, by purse, reason and direction");
        ruleRefusals = meter.CreateCounter<long>("slidemerge.rule.refusals", "{refusal}",
            "Requests a payout rule refused, by rule and errcode");
        callbacks = meter.CreateCounter<long>("slidemerge.adnet.callbacks", "{callback}",
            "Callbacks of the ad network, by outcome (kept, repeat, bad_signature, unknown_key, stale, bad_form, not_issued)");
    }

    public static string PathLabel(string path)
    {
        path = path.Trim('/');
        return KnownPaths.Contains(path) ? path : UnknownPath;
    }

    /// <summary>Counts one game request once its answer is written.</summary>
    public void Request(HttpContext http, string path)
    {
        var label = PathLabel(path);
        var errcode = AnswerNotes.Errcode(http);
        var scripted = AnswerNotes.Scripted(http);
        var status = http.Response.StatusCode;
        requests.Add(1,
            new KeyValuePair<string, object?>("path", label),
            new KeyValuePair<string, object?>("errcode", errcode switch
            {
                null => "none",
                Codes.Ok => OkLabel,
                _ => errcode.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }),
            new KeyValuePair<string, object?>("status", status == StatusCodes.Status200OK ? Status200 : status));
        if (!scripted && errcode == Codes.ServerError.Code) Error(label, "endpoint");
    }

    /// <summary>A request whose handling threw past the pipeline (the client got no proper answer).</summary>
    public void Unanswered(string path) => Error(PathLabel(path), "unanswered");

    private void Error(string pathLabel, string kind) =>
        errors.Add(1, new KeyValuePair<string, object?>("path", pathLabel), new KeyValuePair<string, object?>("kind", kind));

    /// <summary>A refusal by one of the payout rules.</summary>
    public void RuleRefused(string rule, int code) =>
        ruleRefusals.Add(1, new KeyValuePair<string, object?>("rule", rule),
            new KeyValuePair<string, object?>("errcode", code.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A callback of the ad network and what became of it.</summary>
    public void Callback(string outcome) => callbacks.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>Money moves of one committed transaction.</summary>
    public void MoneyMoved(IEnumerable<MoneyMove> moves)
    {
        foreach (var m in moves)
        {
            var purse = new KeyValuePair<string, object?>("purse", m.Purse);
            var reason = new KeyValuePair<string, object?>("reason", m.Reason);
            var direction = new KeyValuePair<string, object?>("direction", m.Delta >= 0 ? "credit" : "debit");
            this.moves.Add(1, purse, reason, direction);
            units.Add(Math.Abs(m.Delta), purse, reason, direction);
        }
    }
}
