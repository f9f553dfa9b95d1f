/*
 * Drives the login endpoints of a running test server through its wire client and checks which
 * player, or which error code, comes back. Each test starts a server of its own, some with changed
 * settings, so players and row counts do not carry over between tests. A login leaves its token on
 * the client that made it, and that client's later requests act as that player. Where a refusal
 * must leave nothing behind, the store's table counts are read after the reply.
 */
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task PermissionRecordComesFromTheSettings()
    {
        await using var t = await TestServer.StartAsync(s =>
        {
            // Both values are set here so that finding 0 and "30" in the reply shows the record
            // follows the settings.
            s.Permission["wx_login"] = 0;
            s.Permission["config"]!["23"] = "30";
        });
        using var client = t.Client();
        var reply = await client.OkAsync("traffic/permission", new C_Permission(WireClient.Client));
        var record = reply.As<S_Permission_Data>()!;
        Assert.Equal(0, record.wx_login);
        Assert.Equal("30", record.config!["23"]);
        foreach (var key in new[] { "1", "2", "13", "14", "15", "16", "17", "18", "19", "20", "21", "22", "24", "28" })
            Assert.False(string.IsNullOrEmpty(record.config[key]), "config " + key);
        // Members the settings leave out keep the catalogue's defaults on the client; the shipped file keeps them too.
        Assert.Equal(1, record.get_imei);
        // The shipped file shows the cash-out and QQ-group entries of the main screen.
        Assert.Equal(1, record.show_tixian);
        Assert.Equal(1, record.show_qq);
    }

    [Fact]
    public async Task GuestLoginFindsThePlayerOfTheDeviceAndMakesOneForANewDevice()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        var first = await client.GuestLoginAsync("860000000000011");
        var again = await client.GuestLoginAsync("860000000000011");
        var other = await client.GuestLoginAsync("860000000000022");

        Assert.Equal(first.user!.id, again.user!.id);
        Assert.NotEqual(first.user.id, other.user!.id);
        // The flag tells a login that made the player (1) from one that found it (0), though both
        // return the same id.
        Assert.Equal(1, first.user.new_account);
        Assert.Equal(0, again.user.new_account);
        Assert.False(string.IsNullOrEmpty(first.jwt));
        Assert.Equal("desktop", first.user.channel);
    }

    [Fact]
    public async Task FirstLoginsOfOneDeviceAtOnceAllGetItsOneNewPlayer()
    {
        await using var t = await TestServer.StartAsync(s => s.NewPlayer.Hongbao = 300);
        // The array keeps the same eight clients for the logins, the balance check and the
        // disposal; a lazy sequence would make new ones each time it was walked.
        var clients = Enumerable.Range(0, 8).Select(_ => t.Client()).ToArray();
        // On a shared database all but one of these lose the race for the device's row and must find it instead.
        var logins = await Task.WhenAll(clients.Select(c => c.GuestLoginAsync("860000000000555")));
        Assert.Single(logins.Select(l => l.user!.id).Distinct());
        Assert.Equal(1, (await t.Server.Store.TableCountsAsync())["players"]);
        // The starting grant must be paid once: eight logins each paying it into the one purse
        // would leave 2400, not 300.
        Assert.Equal(300, (await clients[0].UserAsync()).hongbao);
        foreach (var c in clients) c.Dispose();
    }

    [Fact]
    public async Task GuestLoginWithoutAnyDeviceIdentifierIsRefused()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        // The device number, mac and oaid are all blanked, since any one left filled could still
        // identify the device.
        var model = WireClient.Guest("");
        model.mac = "";
        model.oaid = null;
        var reply = await client.PostAsync("auth/guestlogin", model);
        Assert.Equal(10002, reply.Errcode);
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["players"]);
    }

    [Fact]
    public async Task AWechatCodeFindsOrMakesThePlayerOfItsAccount()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        var alice = await client.WechatLoginAsync("simwx_alice-01");
        var aliceAgain = await client.WechatLoginAsync("simwx_alice-01");
        var bob = await client.WechatLoginAsync("simwx_bob_02");
        Assert.Equal(alice.user!.id, aliceAgain.user!.id);
        Assert.NotEqual(alice.user.id, bob.user!.id);
    }

    /// <summary>
    /// Each code breaks the form differently: nothing at all, a bare prefix, a wrong prefix, a
    /// prefix in capitals, a space, quotes and semicolons, and 65 characters after the prefix.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("simwx_")]
    [InlineData("wx_alice")]
    [InlineData("SIMWX_alice")]
    [InlineData("simwx_alice bob")]
    [InlineData("simwx_alice';DROP TABLE players;--")]
    [InlineData("simwx_00000000001111111111222222222233333333334444444444555555555566666")]
    public async Task ACodeTheSimulatedHostCannotMakeIsRefused(string code)
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        var reply = await client.PostAsync("auth/wxlogin", new C_WxLogin { channel = "desktop", imei = "1", w_code = code });
        Assert.Equal(10001, reply.Errcode);
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["players"]);
    }

    [Fact]
    public async Task TokenLoginReturnsTheTokensPlayerAndRefusesABadOrExpiredTokenWith99996()
    {
        await using var t = await TestServer.StartAsync(s => s.TokenLifetimeHours = 2);
        using var client = t.Client();
        var login = await client.WechatLoginAsync("simwx_carol");

        // The body is a guest's and carries no code from Carol, so her id can only come from the
        // token her login left on the client.
        var byToken = (await client.OkAsync("auth/wxlogin", WireClient.Guest("ignored"))).As<S_LoginData>()!;
        Assert.Equal(login.user!.id, byToken.user!.id);
        Assert.False(string.IsNullOrEmpty(byToken.jwt));

        // The second-to-last character always changes: an ending of "Ax" becomes "BB", and "Qx"
        // becomes "AA". Changing only the last might not do, as its spare base64 bits can be
        // ignored in decoding.
        var forged = login.jwt![..^2] + (login.jwt[^2] == 'A' ? "BB" : "AA");
        foreach (var bad in new[] { forged, "not-a-token", "a.b.c" })
        {
            client.Token = bad;
            Assert.Equal(99996, (await client.PostAsync("auth/wxlogin", WireClient.Guest("x"))).Errcode);
        }

        // The loop left a bad token on the client; the real one goes back so that only its age can
        // cause the refusals below.
        client.Token = login.jwt;
        // One second past the two-hour lifetime, reached by moving the test's clock rather than
        // waiting.
        t.Clock.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        Assert.Equal(99996, (await client.PostAsync("auth/wxlogin", WireClient.Guest("x"))).Errcode);
        Assert.Equal(99996, (await client.PostAsync("user/info", new C_Cash(WireClient.Client))).Errcode);
    }

    [Fact]
    public async Task RequestsThatNeedALoginAnswer99996WithoutAToken()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        Assert.Equal(99996, (await client.PostAsync("user/info", new C_Cash(WireClient.Client))).Errcode);
        Assert.Equal(99996, (await client.PostAsync("cash/key", new C_key(WireClient.Client) { num = 5 })).Errcode);
        // The refused key request must not have recorded a key either.
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["ad_keys"]);
    }
}
