using SlideMerge.Server.Operator.Access;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Operator.Telemetry;

/// <summary>
/// "/healthz" and "/metrics" for a probe and a scraper on the server's own machine: loopback callers only,
/// without the admin token (neither shows game data).
/// </summary>
internal static class OperatorEndpoints
{
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";

    /// <summary>How long the health check waits for the database before calling it unreachable.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public static void Map(WebApplication app, OperatorAccess access, GameStore store, ILogger log)
    {
        app.MapGet(HealthPath, async (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            var backend = store.Db.Backend;
            try
            {
                // Off the request's thread: SQLite's driver answers on the calling thread, and a locked file must not hold it.
                await Task.Run(store.ProbeAsync, http.RequestAborted).WaitAsync(ProbeTimeout, http.RequestAborted);
                return Results.Json(new { status = "ok", database = backend });
            }
            catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
            {
                // The message of a database error names no password (see the backends); the reply says less still.
                log.LogWarning("Health check: the {Backend} database did not answer: {Error}", backend, e.GetType().Name + ": " + e.Message);
                return Results.Json(new { status = "unavailable", database = backend, error = "the database did not answer" },
                    statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        }).WithMetadata(OperatorRoute.Instance);
        app.MapPrometheusScrapingEndpoint(MetricsPath).WithMetadata(OperatorRoute.Instance);
    }
}
