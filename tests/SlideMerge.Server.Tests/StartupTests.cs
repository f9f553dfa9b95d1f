/*
 * Checks what must hold when a server starts: the shipped settings load, a faulty settings file or
 * a database from a newer server stops the start with a telling message, and a restart keeps
 * players, tokens and money. The settings tests parse JSON without a server, while the others
 * start one through TestServer. Tests that share a folder between steps delete it at the end,
 * after their servers are gone.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Tests;

public sealed class StartupTests
{
    [Fact]
    public void TheShippedSettingsLoadAndHoldWhatTheGameNeeds()
    {
        var s = ServerSettings.LoadDefault();
        Assert.Equal(300, s.TimestampWindowSeconds);
        Assert.Equal("simwx_", s.WechatCodePrefix);
        Assert.Single(s.Pay.Wallet, e => e.Price == 0.3m && e.Limit == 1);
        Assert.Contains(s.Pay.Wallet, e => e.Price > 0.3m);
        Assert.NotEmpty(s.Pay.TryPlay);
        Assert.NotEmpty(s.Offers);
        Assert.Equal(7, s.SignIn.Rows.Count);
        Assert.True(s.Ads.DailyVideoCap > 0);
        var config = s.Permission["config"]!.AsObject();
        // These keys are looked up as text because they are member names of a JSON object; the
        // message names the missing one.
        foreach (var key in new[] { "1", "2", "13", "14", "15", "16", "17", "18", "19", "20", "21", "22", "23", "24", "28" })
            Assert.True(config.ContainsKey(key), "config " + key);
        // Sorted first, so the positions may stand in any order in the file, but a missing, extra
        // or repeated type fails.
        Assert.Equal([100, 101, 102, 103, 104], s.Ads.AdPos.Select(p => p.AdType).Order());
    }

    [Theory]
    [InlineData("timestampWindowSecond", "300", "timestampWindowSecond")]
    [InlineData("timestampWindowSeconds", "0", "timestampWindowSeconds")]
    [InlineData("pay.wallet.0.price", "-1", "price")]
    [InlineData("signIn.rows", "[]", "signIn.rows")]
    [InlineData("risk.rules.0.every", "0", "every")]
    [InlineData("pay.wallet.1.id", "1", "ids must be unique")]
    public void ASettingsFileWithAMistakeStopsTheStartAndSaysWhere(string member, string value, string named)
    {
        // Each case starts from the real file and spoils one member, so the error can only come
        // from that change.
        var root = JsonNode.Parse(File.ReadAllText(ConfigLocator.Find("server.json")))!;
        var parts = member.Split('.');
        var node = root;
        // Walks to the parent of the member: a numeric part indexes an array, any other names an
        // object member. For pay.wallet.0.price this stops at the first wallet entry, and price is
        // then replaced. A name that does not exist yet, like the misspelt timestampWindowSecond,
        // is added as an unknown member.
        foreach (var part in parts[..^1]) node = int.TryParse(part, out var i) ? node[i]! : node[part]!;
        node[parts[^1]] = JsonNode.Parse(value);
        var error = Assert.ThrowsAny<Exception>(() => ServerSettings.Parse(root.ToJsonString()));
        Assert.True(error is InvalidDataException or System.Text.Json.JsonException, error.GetType().Name);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARestartOnTheSameFolderKeepsPlayersTokensAndMoney()
    {
        var folder = TestServer.NewFolder();
        await using var database = await TestDatabase.CreateAsync();
        string token;
        long id;
        await using (var first = await TestServer.StartAsync(folder: folder, database: database))
        {
            using var p = await first.PlayerAsync("860000000000701");
            await first.Server.Admin.CreditAsync(p.PlayerId, 1234);
            (token, id) = (p.Token!, p.PlayerId);
            await first.Server.StopAsync();
        }
        // On SQLite the token key is a file of the folder; on PostgreSQL it is shared through the database.
        Assert.Equal(!TestDatabase.OnPostgres, File.Exists(Path.Combine(folder, "token.secret")));
        await using (var second = await TestServer.StartAsync(folder: folder, database: database))
        {
            // No login happens here: the old token is set by hand, so the call works only if the
            // restarted server still accepts tokens issued before the stop.
            using var again = second.Client();
            again.Token = token;
            var user = await again.UserAsync();
            Assert.Equal((id, 1234), ((long)user.id, user.hongbao));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task ADatabaseFromANewerServerIsNotTouched()
    {
        var folder = TestServer.NewFolder();
        // SQLite creates a missing database file but not its folder.
        Directory.CreateDirectory(folder);
        await using var database = await TestDatabase.CreateAsync();
        if (TestDatabase.OnPostgres)
        {
            await database.ExecAsync("CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99);");
        }
        else
        {
            // Without pooling, disposing the connection at the end of this block really closes the
            // file before the server opens it.
            using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "game.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(folder: folder, database: database));
        Assert.Contains("newer server", error.Message, StringComparison.Ordinal);
        // The message may describe the database, but must not give away the connection string's
        // password.
        Assert.DoesNotContain("Password", error.Message, StringComparison.OrdinalIgnoreCase);
        // Pooled connections can keep game.db open, and on Windows an open file would make the
        // delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task TheBaseAddressEndsWithASlashAndBindsLoopback()
    {
        await using var t = await TestServer.StartAsync();
        // Tests append relative paths such as healthz straight to the base address, so without the
        // slash those URLs would break.
        Assert.EndsWith("/", t.BaseUrl, StringComparison.Ordinal);
        Assert.StartsWith("http://127.0.0.1:", t.BaseUrl, StringComparison.Ordinal);
        using var client = t.Client();
        Assert.Equal(0, (await client.PostAsync("traffic/permission", new C_Permission(WireClient.Client))).Errcode);
    }
}
