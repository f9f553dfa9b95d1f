/*
 * Sends a test server requests that are malformed, tampered with, stale, too large or
 * misaddressed, and checks the code of each refusal. The main theory builds one valid form, breaks
 * it according to a Fault, and then looks at the answer, the row counts of the tables and the log
 * lines. The other tests cover the time window, the body limit, unknown paths, text that looks
 * like SQL, and the choice of encryption key. Clients work with the server's test clock, so a test
 * ages a request by advancing that clock.
 */
using System.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

/// <summary>Requests the game would never send: each gets a clear refusal, stores nothing and is logged without its token.</summary>
public sealed class HostileRequestTests
{
    private static readonly ClientInfo Info = WireClient.Client;
    private const string SecretToken = "tok-DO-NOT-LOG-7f3a9c";

    /// <summary>
    /// Each member has a case in the switch that breaks the form and a row in Faults with the code
    /// expected; a member without a row would not be run.
    /// </summary>
    public enum Fault
    {
        NoA, NoC, NoV, NoParam, EmptyParam, NotHex, OddHex, OtherKeys, NotJson, JsonArray, WrongType, WrongSignature, Stale, Future,
    }

    /// <summary>
    /// The codes follow what is wrong: 40001 for a field missing or empty, 40002 for a param that
    /// cannot be decrypted, 40005 for decrypted text that does not fit the model, 40003 for a
    /// signature that does not match and 40004 for a time outside the window.
    /// </summary>
    public static TheoryData<Fault, int> Faults => new()
    {
        { Fault.NoA, 40001 }, { Fault.NoC, 40001 }, { Fault.NoV, 40001 }, { Fault.NoParam, 40001 }, { Fault.EmptyParam, 40001 },
        { Fault.NotHex, 40002 }, { Fault.OddHex, 40002 }, { Fault.OtherKeys, 40002 },
        { Fault.NotJson, 40005 }, { Fault.JsonArray, 40005 }, { Fault.WrongType, 40005 },
        { Fault.WrongSignature, 40003 }, { Fault.Stale, 40004 }, { Fault.Future, 40004 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task ABrokenRequestIsRefusedStoresNothingAndItsTokenStaysOutOfTheLog(Fault fault, int code)
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        var before = await t.Server.Store.TableCountsAsync();
        var log = new C_Log(Info) { log = "hello", api = "" };
        var parts = new Dictionary<string, string> { ["a"] = "1", ["c"] = "desktop", ["v"] = "1.0.01", ["param"] = client.Param(log, "user/log") };
        var now = t.Clock.GetLocalNow();
        switch (fault)
        {
            case Fault.NoA: parts.Remove("a"); break;
            case Fault.NoC: parts.Remove("c"); break;
            case Fault.NoV: parts.Remove("v"); break;
            case Fault.NoParam: parts.Remove("param"); break;
            case Fault.EmptyParam: parts["param"] = ""; break;
            // Two characters are swapped for two others, so the length stays even and only the
            // digits are wrong.
            case Fault.NotHex: parts["param"] = "ZZ" + parts["param"][2..]; break;
            case Fault.OddHex: parts["param"] = parts["param"][..^1]; break;
            case Fault.OtherKeys:
                using (var stranger = new WireClient(t.BaseUrl, OtherKeys(), t.Clock)) parts["param"] = stranger.Param(log, "user/log");
                break;
            case Fault.NotJson: parts["param"] = client.Encrypt("log=hello"); break;
            case Fault.JsonArray: parts["param"] = client.Encrypt("[1,2,3]"); break;
            // The replacement spoils the signature as well, yet 40005 is expected: the type has to
            // be found wrong before the signature is compared.
            case Fault.WrongType: parts["param"] = client.Encrypt(TamperedJson(log, "\"log\":\"hello\"", "\"log\":{\"x\":1}")); break;
            // One letter changes case, so the JSON and its types stay valid and only the signature
            // can give the change away.
            case Fault.WrongSignature: parts["param"] = client.Encrypt(TamperedJson(log, "\"log\":\"hello\"", "\"log\":\"hellO\"")); break;
            // With the 299 seconds accepted in the window test, 301 pins the limit to within two
            // seconds on either side.
            case Fault.Stale: parts["param"] = client.Param(log, "user/log", now.AddSeconds(-301)); break;
            case Fault.Future: parts["param"] = client.Param(log, "user/log", now.AddSeconds(301)); break;
        }

        var reply = await client.PostFormAsync("user/log", parts, SecretToken);

        Assert.Equal(code, reply.Errcode);
        Assert.False(string.IsNullOrWhiteSpace(reply.Errmsg));
        Assert.Equal(before, await t.Server.Store.TableCountsAsync());
        var lines = t.Log.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("Refused user/log", StringComparison.Ordinal) && l.Contains(code.ToString(), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(SecretToken, StringComparison.Ordinal));
        // Looks for the first 40 characters, so a param logged in shortened form is caught too.
        // Cases with no param or a short one skip this.
        if (parts.GetValueOrDefault("param") is { Length: > 40 } sent)
            Assert.DoesNotContain(lines, l => l.Contains(sent[..40], StringComparison.Ordinal));
        // The server goes on serving.
        Assert.Equal(0, (await client.PostAsync("traffic/permission", new C_Permission(Info))).Errcode);
    }

    /// <summary>The signed JSON of the model with one piece replaced, so the signature no longer fits.</summary>
    private static string TamperedJson(C_Log model, string from, string to)
    {
        // Signed before the text is altered. The time is the test server's start, so age is not
        // the reason for the refusal.
        model.signature = RequestSigner.Sign(model, TestServerKeys.MessageKey).Signature;
        model.timestamp = TestServer.Start.ToUnixTimeSeconds();
        var json = model.GetJson();
        // Without this check a change in how the model is serialised could make Replace do
        // nothing, and the case would send a valid request.
        Assert.Contains(from, json);
        return json.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the net key differs and the message key stays, so a request made with these settings
    /// fails at decryption and not at the signature.
    /// </summary>
    private static ProtocolSettings OtherKeys() => ProtocolSettings.Parse(File.ReadAllText(ConfigLocator.Find("protocol.json"))
        .Replace(TestServerKeys.NetKey, "ZZZZyyyyXXXXwwwwVVVVuuuu", StringComparison.Ordinal));

    [Fact]
    public async Task TimeStampsInsideTheWindowPassAndARequestReplayedAfterItIsRefused()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000401");
        var now = t.Clock.GetLocalNow();
        Assert.Equal(0, (await p.PostAsync("user/log", new C_Log(Info) { log = "early" }, now.AddSeconds(-299))).Errcode);
        Assert.Equal(0, (await p.PostAsync("user/log", new C_Log(Info) { log = "late" }, now.AddSeconds(299))).Errcode);

        // The signature leaves the time out, so the same request sent twice in the window is legitimate.
        var parts = new Dictionary<string, string>
        { ["a"] = "1", ["c"] = "desktop", ["v"] = "1.0.01", ["param"] = p.Param(new C_Log(Info) { log = "twice" }, "user/log") };
        Assert.Equal(0, (await p.PostFormAsync("user/log", parts)).Errcode);
        Assert.Equal(0, (await p.PostFormAsync("user/log", parts)).Errcode);
        // The encrypted param keeps its old time, so after 301 seconds the very same form is
        // stale.
        t.Clock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal(40004, (await p.PostFormAsync("user/log", parts)).Errcode);
        // Early, late and the form sent twice make 4 rows; the stale one adds none.
        Assert.Equal(4, (await t.Server.Store.TableCountsAsync())["activity_logs"]);
    }

    [Fact]
    public async Task ABodyOverTheLimitIsRefusedWith413AndTheServerGoesOn()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000402");
        // 1,048,578 characters, two over 1 MiB in this field alone. The letter A is a hex digit
        // and the count is even, so the size is what gets tested, not the hex form.
        var huge = new string('A', 1024 * 1024 + 2);
        using var response = await p.PostRawAsync("user/log", new() { ["a"] = "1", ["c"] = "desktop", ["v"] = "1", ["param"] = huge });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(40013, (await p.DecodeAsync(response)).Errcode);
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["activity_logs"]);
        Assert.Equal(0, (await p.PostAsync("user/log", new C_Log(Info) { log = "after" })).Errcode);
    }

    [Fact]
    public async Task AnUnknownPathAnswers404WithACode()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        // The form lacks c, v and param, yet the answer is 404 and not 40001, so the path is
        // judged before the fields.
        using var response = await client.PostRawAsync("user/secret", new() { ["a"] = "1" });
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(40404, (await client.DecodeAsync(response)).Errcode);
    }

    [Fact]
    public async Task FreeTextWithQuotesAndSqlIsStoredAsItCameAndChangesNothingElse()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000403");
        const string text = "'; DROP TABLE players; -- \" OR 1=1; 中文";
        await p.OkAsync("user/log", new C_Log(Info) { log = text, api = "x'y" });
        await p.OkAsync("user/ping", new C_60002(Info) { ping = text });
        var stored = await t.Server.Store.ReadRawAsync(c => SlideMerge.Server.Storage.SqlExtensions.ScalarAsync<string>(c, "SELECT log FROM activity_logs"));
        Assert.Equal(text, stored);
        // Counting would also fail if the table were gone; the 1 is the player logged in above.
        Assert.Equal(1, (await t.Server.Store.TableCountsAsync())["players"]);
        Assert.Equal(0, (await p.PostAsync("user/info", new C_Cash(Info))).Errcode);
    }

    [Fact]
    public async Task ARequestSignedAcrossABandChangeIsReadAndAnsweredInTheServersBand()
    {
        var clock = TestServer.NewClock(new DateTimeOffset(2026, 3, 7, 2, 59, 59, TimeSpan.Zero));
        await using var t = await TestServer.StartAsync(clock: clock);
        using var client = t.Client();
        // Encrypted at 02:59:59 and posted at 03:00:01, so the request arrives after the change
        // with the earlier band's key. Code 0 also means that the client could read the answer.
        var param = client.Param(new C_Permission(Info), "traffic/permission");
        clock.Advance(TimeSpan.FromSeconds(2));
        var reply = await client.PostFormAsync("traffic/permission", new() { ["a"] = "1", ["c"] = "desktop", ["v"] = "1", ["param"] = param });
        Assert.Equal(0, reply.Errcode);
    }

    [Fact]
    public async Task WithPutKeysThePayloadUsesTheKeyTextsAsTheyAre()
    {
        var put = ProtocolSettings.Parse(File.ReadAllText(ConfigLocator.Find("protocol.json"))
            .Replace("\"isPut\": false", "\"isPut\": true", StringComparison.Ordinal)
            .Replace(TestServerKeys.NetKey, "0123456789abcdef0123456789abcdef", StringComparison.Ordinal));
        // Replace does nothing when the file spells the setting differently; this stops the test
        // from going on with derived keys.
        Assert.True(put.IsPut);
        await using var t = await TestServer.StartAsync(protocol: put);
        using var client = t.Client();
        Assert.Equal(0, (await client.PostAsync("traffic/permission", new C_Permission(Info))).Errcode);
        // A body encrypted with the derived band key does not decrypt with the put key.
        using var derived = new WireClient(t.BaseUrl, ProtocolSettings.FindDefault(), t.Clock);
        var reply = await client.PostFormAsync("traffic/permission",
            new() { ["a"] = "1", ["c"] = "c", ["v"] = "v", ["param"] = derived.Param(new C_Permission(Info), "traffic/permission") });
        Assert.Equal(40002, reply.Errcode);
    }
}

/// <summary>The shipped key texts, read from the file the server uses.</summary>
internal static class TestServerKeys
{
    private static readonly ProtocolSettings Keys = ProtocolSettings.FindDefault();
    public static string MessageKey => Keys.MessageKey;
    public static string NetKey => Keys.NetKey;
}
