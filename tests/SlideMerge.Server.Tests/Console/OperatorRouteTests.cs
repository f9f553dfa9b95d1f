using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace SlideMerge.Server.Tests.Console;

/// <summary>
/// The operator's side answers callers on this machine only, judged by the endpoint a request reaches: every
/// spelling of a path that reaches it is refused to another machine. The admin API reads strict JSON, and an
/// oversized body is one 413 and one log line.
/// </summary>
public sealed class OperatorRouteTests
{
    private const string RemoteHeader = "X-Test-Seen-From";

    /// <summary>
    /// Requests that carry <see cref="RemoteHeader"/> reach the server as if from that address (a documentation
    /// address that nothing is ever sent to): the same requests from another machine, over loopback.
    /// </summary>
    private sealed class SeenFromElsewhere : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (HttpContext http, RequestDelegate rest) =>
            {
                if (http.Request.Headers.TryGetValue(RemoteHeader, out var from)) http.Connection.RemoteIpAddress = IPAddress.Parse(from.ToString());
                await rest(http);
            });
            next(app);
        };
    }

    private static Task<TestServer> StartAsync(Action<SlideMerge.Server.Settings.ServerSettings>? change = null) =>
        TestServer.StartAsync(change, services: s => s.AddTransient<IStartupFilter, SeenFromElsewhere>());

    /// <summary>A request written byte for byte (HttpClient would tidy "/metrics/." before sending it).</summary>
    private static async Task<(int Status, string Body)> RawAsync(TestServer t, string target, string? from, string method = "GET",
        string? token = null)
    {
        var server = new Uri(t.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        await using var stream = tcp.GetStream();
        var request = new StringBuilder($"{method} {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\nContent-Length: 0\r\n");
        if (from is not null) request.Append(RemoteHeader).Append(": ").Append(from).Append("\r\n");
        if (token is not null) request.Append("X-Admin-Token: ").Append(token).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.Append("\r\n").ToString()));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var status = await reader.ReadLineAsync() ?? "";
        return (int.Parse(status.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), await reader.ReadToEndAsync());
    }

    public static TheoryData<string> Spellings =>
    [
        "/metrics", "/metrics/", "/Metrics", "/METRICS/", "/metrics/.", "/metrics/./", "/x/../metrics", "/%6Detrics", "/%6detrics/",
        "/metrics?format=prometheus", "/healthz", "/healthz/", "/HealthZ", "/healthz/.", "/%68ealthz",
        "/admin/ping", "/Admin/Ping/", "/admin/./ping", "/admin/players", "/admin/tables/", "/%61dmin/tables",
        "/admin/console", "/admin/console/", "/Admin/Console/players/1", "/admin/console/view/players", "/admin/console/view/players/",
        "/admin/console/assets/console.js",
    ];

    [Theory]
    [MemberData(nameof(Spellings))]
    public async Task EverySpellingOfAnOperatorPathIsRefusedToAnotherMachine(string target)
    {
        await using var t = await StartAsync();
        using var p = await t.PlayerAsync("860000000008001");
        var here = await RawAsync(t, target, from: null, token: t.Server.AdminToken);
        // On this machine the spelling reaches an operator endpoint (this is what makes the refusal below mean something).
        Assert.True(here.Status == 200, $"{target} answered {here.Status} on this machine");
        foreach (var from in new[] { "192.0.2.10", "2001:db8::7", "::ffff:198.51.100.3" })
        {
            var there = await RawAsync(t, target, from, token: t.Server.AdminToken);
            Assert.Equal(403, there.Status);
            Assert.DoesNotContain("slidemerge_", there.Body);
            Assert.DoesNotContain(p.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", there.Body);
        }
    }

    [Fact]
    public async Task APathThatReachesNoOperatorEndpointIsRefusedAlikeFromAnywhere()
    {
        await using var t = await StartAsync();
        foreach (var target in new[] { "/metrics%2F", "/metricsx", "/healthz.json" })
        {
            // The game's own route takes only POST: a GET of any other path is refused alike from here and from elsewhere.
            var here = await RawAsync(t, target, null);
            Assert.InRange(here.Status, 404, 405);
            Assert.Equal(here.Status, (await RawAsync(t, target, "192.0.2.10")).Status);
            Assert.DoesNotContain("slidemerge_", here.Body);
        }
    }

    /// <summary>
    /// A JSON body of <paramref name="length"/> bytes, announced in full and sent until the server answers; the
    /// server may stop reading and answer long before the end.
    /// </summary>
    private static async Task<int> OversizedPostAsync(TestServer t, string target, int length)
    {
        var server = new Uri(t.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        await using var stream = tcp.GetStream();
        var head = $"POST {target} HTTP/1.1\r\nHost: {server.Authority}\r\nX-Admin-Token: {t.Server.AdminToken}\r\n"
            + $"Content-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var chunk = Encoding.ASCII.GetBytes("[" + new string(' ', 64 * 1024 - 1));
        try
        {
            for (var sent = 0; sent + chunk.Length <= length; sent += chunk.Length) await stream.WriteAsync(chunk);
        }
        catch (IOException)
        {
            // The server closed its side after answering: the answer is still there to read.
        }
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? "";
        return int.Parse(status.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public static TheoryData<string, int> CreditBodies => new()
    {
        { """{"hongbao":100}""", 200 },
        { """{"hongbao":100,"balance":5}""", 200 },
        { """{"hongbao":"100"}""", 400 },
        { """{"hongbao":100,"balance":"5"}""", 400 },
        { """{"hongbao":1.5}""", 400 },
        { """{"hongbao":1e2}""", 400 },
        { """{"hongbao":100,"bonus":1}""", 400 },
        { """{"hongbao":null}""", 400 },
        { """[100]""", 400 },
        { """{"hongbao":100}{""", 400 },
    };

    [Theory]
    [MemberData(nameof(CreditBodies))]
    public async Task TheAdminCreditTakesNumbersAsNumbersAndNothingUnknown(string body, int status)
    {
        await using var t = await StartAsync();
        using var p = await t.PlayerAsync("860000000008002");
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        http.DefaultRequestHeaders.Add("X-Admin-Token", t.Server.AdminToken);
        using var reply = await http.PostAsync($"admin/players/{p.PlayerId}/credit", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)reply.StatusCode);
        var user = await p.UserAsync();
        Assert.Equal(status == 200 ? (100, body.Contains("balance") ? 5 : 0) : (0, 0), (user.hongbao, user.balance));
    }

    [Theory]
    [InlineData("admin/queue")]
    [InlineData("admin/players/1/credit")]
    public async Task ABodyOverTheLimitIsA413WithOneLogLineAndNoStackTrace(string path)
    {
        await using var t = await StartAsync(s => s.MaxBodyBytes = 64 * 1024);
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        http.DefaultRequestHeaders.Add("X-Admin-Token", t.Server.AdminToken);
        Assert.Equal(413, await OversizedPostAsync(t, "/" + path, 5 * 1024 * 1024));
        Assert.Single(t.Log.Lines, l => l.Contains("over the limit", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
        // The server goes on answering.
        using var ping = await http.GetAsync("admin/ping");
        Assert.Equal(HttpStatusCode.OK, ping.StatusCode);
    }
}
