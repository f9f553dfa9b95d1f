/*
 * Maps the operator's HTTP routes onto the game store, the reply queue and the risk rules. Each
 * request first passes the loopback check and the token filter set on the group, then its handler
 * parses and validates the body, and only then touches any state. Refusals are JSON objects with
 * an "error" text beside a 4xx status, which the console unpacks for display. The handlers keep no
 * state of their own; what lasts lives in the objects handed to the mapping method.
 */
using System.Text.Json;
using SlideMerge.Server.Game;
using SlideMerge.Server.Operator.Access;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Operator.Admin;

/// <summary>
/// "/admin/...": for tests and the developer console. Answers only to loopback callers that send the
/// admin token in "X-Admin-Token".
/// </summary>
internal static class AdminEndpoints
{
    public const string TokenHeader = OperatorAccess.TokenHeader;

    /// <summary>
    /// A purse left out of the body reads as 0, so {"hongbao":100} credits 100 and 0.
    /// </summary>
    public sealed record CreditBody(long Hongbao, long Balance);

    /// <summary>Why an operator approves or rejects a withdrawal: kept with the decision.</summary>
    public sealed record DecisionBody(string Reason);

    /// <summary>
    /// Counted after trimming: 500 characters pass, 501 are refused.
    /// </summary>
    public const int MaxReasonChars = 500;

    // A misspelt purse ("hongBao" is fine, "hong_bao" is not) must not book a credit of 0.
    // A number is a number: {"hongbao":"100"} is refused rather than read as 100.
    private static readonly JsonSerializerOptions CreditJson = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    public static void Map(WebApplication app, OperatorAccess access, GameStore store, ReplyQueue queue, RiskRules risk, ILogger log)
    {
        // The metadata lets OperatorRoute.Guard recognise these endpoints and turn away other
        // machines before they run. The filter below repeats that check and adds the token, so a
        // route mapped on app instead of on this group would have neither.
        var admin = app.MapGroup("/admin").WithMetadata(OperatorRoute.Instance);
        admin.AddEndpointFilter(access.Filter(needsToken: true));

        admin.MapGet("/ping", () => Results.Json(new { ok = true }));

        admin.MapPost("/queue", async (HttpRequest request) =>
        {
            List<QueuedReply> replies;
            try
            {
                // One answer or a list of them.
                var node = await System.Text.Json.Nodes.JsonNode.ParseAsync(request.Body);
                // An empty array is valid and queues nothing. A literal null is not an array, so
                // it takes the second branch, deserializes to null and ends as a 400 through the
                // catch below.
                replies = node is System.Text.Json.Nodes.JsonArray
                    ? node.Deserialize<List<QueuedReply>>() ?? []
                    : [node.Deserialize<QueuedReply>() ?? throw new System.Text.Json.JsonException("empty body")];
            }
            catch (System.Text.Json.JsonException e)
            {
                return Results.Json(new { error = "body is not a queued reply: " + e.Message }, statusCode: StatusCodes.Status400BadRequest);
            }
            // The whole list is checked before the first Add, so a bad entry leaves the queue
            // untouched: with three replies and a faulty third, none is queued. A list such as
            // [null] parses without error, hence the null test.
            foreach (var reply in replies)
                if ((reply is null ? "a queued reply is null" : reply.Problem()) is { } problem)
                    return Results.Json(new { error = problem }, statusCode: StatusCodes.Status400BadRequest);
            foreach (var reply in replies) queue.Add(reply);
            return Results.Json(new { queued = replies.Count });
        });
        admin.MapGet("/queue", () => Results.Json(queue.Snapshot()));
        // Without ?path= the null goes to Clear and empties the queue for all paths. A path the
        // game does not have is answered with 400, so a typing mistake is not mistaken for
        // "removed 0".
        admin.MapDelete("/queue", (string? path) => path is not null && QueuedReply.GamePath(path) is null
            ? Results.Json(new { error = QueuedReply.UnknownPath(path) }, statusCode: StatusCodes.Status400BadRequest)
            : Results.Json(new { removed = queue.Clear(path) }));

        admin.MapGet("/players", async () => Results.Json(await store.PlayersAsync()));
        // The long constraint keeps /players/abc from matching this route at all, so the store is
        // asked for numeric ids only.
        admin.MapGet("/players/{id:long}", async (long id) =>
            await store.PlayerStateAsync(id) is { } state ? Results.Json(state) : Results.Json(new { error = "no such player" }, statusCode: 404));
        admin.MapPost("/players/{id:long}/credit", async (long id, HttpRequest request) =>
        {
            CreditBody body;
            try
            {
                // Unknown members, quoted numbers and malformed JSON throw JsonException here; a
                // body of literal null is made to throw the same, so all of them end as a 400
                // before the store is called.
                body = await JsonSerializer.DeserializeAsync<CreditBody>(request.Body, CreditJson) ?? throw new JsonException("empty body");
            }
            catch (JsonException e)
            {
                return Results.Json(new { error = "body is not a credit {\"hongbao\":N,\"balance\":N}: " + e.Message }, statusCode: StatusCodes.Status400BadRequest);
            }
            try
            {
                // Null from the store means the player does not exist. Otherwise the answer is the
                // player's state read again after the credit, so the caller sees the resulting
                // purses and not just an acknowledgement.
                return await store.AdminCreditAsync(id, body.Hongbao, body.Balance) is null
                    ? Results.Json(new { error = "no such player" }, statusCode: 404)
                    : Results.Json(await store.PlayerStateAsync(id));
            }
            // A purse past its range is refused by the store (below 0) or by the database's CHECK (above the largest
            // amount); on PostgreSQL that is a check violation rather than a fault of the server.
            catch (Exception e) when (e is InvalidOperationException or Microsoft.Data.Sqlite.SqliteException
                                          or Npgsql.PostgresException { SqlState: Npgsql.PostgresErrorCodes.CheckViolation })
            {
                return Results.Json(new { error = "the credit would leave a purse below 0 or above the largest amount" }, statusCode: 400);
            }
        });
        admin.MapGet("/withdrawals/pending", async () => Results.Json(await store.PendingWithdrawalsAsync()));
        admin.MapGet("/flags", async () => Results.Json(await store.FlaggedPlayersAsync()));
        admin.MapGet("/decisions", async (long? player) => Results.Json(await store.DecisionsAsync(player)));
        admin.MapPost("/withdrawals/{id:long}/{decision}", async (HttpContext http, long id, string decision) =>
        {
            // The route accepts any word in this place, so it is narrowed here, before the body is
            // read. The match is case-sensitive: "Approve" gets a 404.
            if (decision is not ("approve" or "reject")) return Results.Json(new { error = "the decision is approve or reject" }, statusCode: 404);
            DecisionBody body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<DecisionBody>(http.Request.Body, CreditJson) ?? throw new JsonException("empty body");
            }
            catch (JsonException e)
            {
                return Results.Json(new { error = "body is not a decision {\"reason\":\"...\"}: " + e.Message }, statusCode: 400);
            }
            // Reason is null when the body is {}, despite its non-nullable type. A missing, empty
            // or all-blank reason therefore comes to length 0 and is refused below; what is stored
            // is the trimmed text.
            var reason = body.Reason?.Trim() ?? "";
            if (reason.Length is 0 or > MaxReasonChars)
                return Results.Json(new { error = $"a decision needs its reason (1 to {MaxReasonChars} characters)" }, statusCode: 400);
            // Not null here: the group's filter has already matched this same header to a token.
            // The name, "admin" or an operator's, is what the decision is recorded and logged
            // under.
            var name = access.OperatorName(http)!;
            var outcome = await store.DecideAsync(id, decision == "approve", name, reason);
            // Just the two refusals are cases; any other outcome falls through to the log line and
            // the 200. A new refusing DecisionOutcome needs its own case, or it would be reported
            // as decided.
            switch (outcome)
            {
                case DecisionOutcome.NoSuchWithdrawal:
                    return Results.Json(new { error = "no such withdrawal" }, statusCode: 404);
                case DecisionOutcome.AlreadyDecided:
                    return Results.Json(new { error = "this withdrawal was decided already" }, statusCode: 409);
            }
            log.LogInformation("Operator {Operator} chose to {Decision} withdrawal {Id}", name, decision, id);
            return Results.Json(new { decided = decision, by = name, withdrawal = id });
        });
        admin.MapGet("/tables", async () => Results.Json(await store.TableCountsAsync()));
        admin.MapPost("/reset", async () =>
        {
            // Runs one step after another: if emptying the tables throws, the queue and the risk
            // counters stay as they were and no success is logged.
            await store.ResetAsync();
            queue.Clear(null);
            await risk.ResetAsync();
            log.LogInformation("Admin reset: every table emptied, queue and risk counters cleared");
            return Results.Json(new { ok = true });
        });
    }
}
