/*
 * Drives the report paths of a running test server and checks what each one leaves behind. A
 * logged-in player, or a bare client for the log line before login, posts a body, and the tests
 * then read the outcome through the admin view of that player or the row counts of the store.
 * Accepted reports must raise the matching count, while a refused one must leave each count as it
 * was.
 */
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

public sealed class ReportTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    [Fact]
    public async Task ReportsAndListsAreKeptAndAnswered()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000601");
        var domains = (await p.OkAsync("traffic/domain", new C_traffic_domain(Info))).As<List<S_60002_Item>>()!;
        // The sequences are compared in order, so the reply must list the domains just as the
        // settings do.
        Assert.Equal(t.Server.Settings.Domains.Select(d => d.Domain), domains.Select(d => d.domain));
        await p.OkAsync("user/collect", new C_user_collect(Info) { gm_oaid = "oaid-123" });
        await p.OkAsync("user/device", new C_DeviceInfo(Info) { root = "0", app = "com.a,com.b" });
        // This second body type goes to the same path as the one before it and is also counted as
        // a device report, which with the login makes the 3 expected below.
        await p.OkAsync("user/device", new C_60001(Info) { usb = 1, api = "/x", sList = ["usb"] });
        await p.OkAsync("user/ping", new C_60002(Info) { ping = "a1|x.example|12ms" });
        await p.OkAsync("user/log", new C_Log(Info) { log = "打开试玩" });

        var state = await t.Server.Admin.PlayerAsync(p.PlayerId);
        Assert.Equal("oaid-123", state.GetProperty("player").GetProperty("gmOaid").GetString());
        // The login itself is a device report too.
        Assert.Equal(3, state.GetProperty("deviceReports").GetInt64());
        Assert.Equal(1, state.GetProperty("pings").GetInt64());
        Assert.Equal(1, state.GetProperty("logs").GetInt64());
    }

    [Fact]
    public async Task ALogLineBeforeLoginIsKeptWithoutAPlayer()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        await client.OkAsync("user/log", new C_Log(Info) { log = "SDK初始化" });
        Assert.Equal(1, (await t.Server.Store.TableCountsAsync())["activity_logs"]);
    }

    /// <summary>
    /// The lengths sit one past 4000, 64000 and 256, so a server that lets even one character more
    /// through fails the row.
    /// </summary>
    public static TheoryData<string, BaseModel> Oversized => new()
    {
        { "user/log", new C_Log(Info) { log = new string('x', 4001) } },
        { "user/ping", new C_60002(Info) { ping = new string('x', 64001) } },
        { "user/device", new C_DeviceInfo(Info) { app = new string('x', 64001) } },
        { "user/collect", new C_user_collect(Info) { gm_oaid = new string('x', 257) } },
        { "cash/add/pre", new C_Pre(Info) { request_id = new string('x', 257) } },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task AnOversizedValueIsRefusedAndNothingIsStored(string path, BaseModel model)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000602");
        // Taken after the login, which writes rows of its own that must not count as a difference.
        var before = await t.Server.Store.TableCountsAsync();
        var reply = await p.PostAsync(path, model);
        Assert.Equal(40007, reply.Errcode);
        Assert.Equal(before, await t.Server.Store.TableCountsAsync());
        // Row counts can't show a changed column in the player's existing row, so the one value
        // here that is kept on the player is read back as well.
        Assert.Null((await t.Server.Admin.PlayerAsync(p.PlayerId)).GetProperty("player").GetProperty("gmOaid").GetString());
    }
}
