using System.Globalization;
using SlideMerge.Server.Operator.Access;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Operator.Console;

/// <summary>
/// "/admin/console/": the operator's web console. The page and its script hold no data and answer any loopback
/// caller; the views ("/admin/console/view/...") want the admin token, which the page's script sends from the
/// tab's session storage. Changes go through the admin API itself.
/// </summary>
internal static class ConsoleEndpoints
{
    public const string Root = "/admin/console";

    // No script but our own file, nothing framed, nothing cached, no address of ours handed to another site.
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; form-action 'self'; "
        + "frame-ancestors 'none'; base-uri 'none'";

    private static readonly string Shell = Asset("shell.html");
    private static readonly string Script = Asset("console.js");
    private static readonly string Style = Asset("console.css");

    public static void Map(WebApplication app, OperatorAccess access, GameStore store, ReplyQueue queue)
    {
        var page = app.MapGroup(Root).WithMetadata(OperatorRoute.Instance);
        page.AddEndpointFilter(access.Filter(needsToken: false));
        page.MapGet("/assets/console.js", (HttpContext http) => Send(http, Script, "text/javascript; charset=utf-8"));
        page.MapGet("/assets/console.css", (HttpContext http) => Send(http, Style, "text/css; charset=utf-8"));
        page.MapGet("/", (HttpContext http) => Send(http, Shell, "text/html; charset=utf-8"));
        page.MapGet("/{**page}", (HttpContext http) => Send(http, Shell, "text/html; charset=utf-8"));

        var view = app.MapGroup(Root + "/view").WithMetadata(OperatorRoute.Instance);
        view.AddEndpointFilter(access.Filter(needsToken: true));
        view.MapGet("/players", async (HttpContext http, string? q, int? page) =>
            Send(http, await ConsolePages.PlayersAsync(store, q ?? "", page ?? 1), "text/html; charset=utf-8"));
        view.MapGet("/players/{id:long}", async (HttpContext http, long id) => await ConsolePages.PlayerAsync(store, id) is { } html
            ? Send(http, html, "text/html; charset=utf-8")
            : Send(http, "<p class=\"error\">No player " + id.ToString(CultureInfo.InvariantCulture) + ".</p>", "text/html; charset=utf-8", 404));
        view.MapGet("/economy", async (HttpContext http, string? from, string? to, string? by) =>
            Send(http, await EconomyPage.RenderAsync(store, store.Clock, from, to, by), "text/html; charset=utf-8"));
        // A block that returns the result: an async lambda of the context alone whose body is an expression would be
        // taken for a RequestDelegate, and its result dropped (an empty page).
        view.MapGet("/withdrawals", async (HttpContext http) =>
        {
            var html = await ConsolePages.WithdrawalsAsync(store);
            return Send(http, html, "text/html; charset=utf-8");
        });
        view.MapGet("/queue", (HttpContext http, string? player) =>
            Send(http, ConsolePages.Queue(queue, player is { Length: > 0 } && long.TryParse(player, out var p) ? p.ToString(CultureInfo.InvariantCulture) : null),
                "text/html; charset=utf-8"));
        view.MapGet("/{**rest}", (HttpContext http) =>
            Send(http, "<p class=\"error\">No such page.</p>", "text/html; charset=utf-8", 404));
    }

    private static IResult Send(HttpContext http, string body, string contentType, int status = StatusCodes.Status200OK)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        headers["Referrer-Policy"] = "no-referrer";
        headers.XFrameOptions = "DENY";
        return Results.Content(body, contentType, System.Text.Encoding.UTF8, status);
    }

    private static string Asset(string name)
    {
        using var stream = typeof(ConsoleEndpoints).Assembly.GetManifestResourceStream("SlideMerge.Server.Operator.Console.Assets." + name)
                           ?? throw new InvalidOperationException("The console's " + name + " is missing from the server build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
