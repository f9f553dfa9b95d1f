/*
 * Runs the tool's post command against loopback servers in the test process and checks what was
 * sent, what was printed and the exit code. Server starts one that wraps a given inner reply, Cli
 * runs the tool and returns its captured output, and the test then looks into the requests the
 * server recorded. A server has to be started before Cli is called, because its BaseUrl is one of
 * the arguments. The closing theory of mistakes starts no server and expects exit code 2.
 */
using System.Text.Json;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Loopback;
using SlideMerge.TestKit.Net;

namespace SlideMerge.Cli.Tests;

public class CliPostTests
{
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = new Tool(stdout, stderr, new StringReader("")).Run(args);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The reply is wrapped inside the handler and not beforehand, because wrapping takes the hour
    /// of the request, which is known only once the request has arrived.
    /// </summary>
    private static Task<LoopbackServer> Server(string inner) =>
        LoopbackServer.StartAsync(r => Answer.Text(Wire.Wrap(inner, r.Hour)));

    [Fact]
    public async Task PostsTheModelThroughTheTransportAndPrintsTheEnvelope()
    {
        // The Chinese errmsg also checks that text outside ASCII survives the wrapping, the
        // transport and the printed JSON.
        await using var server = await Server(Wire.Inner(0, "好", "{\"watch_ad\":1}"));

        var (code, stdout, stderr) = Cli("post", "cash/check", "--model", "{}", "--server", server.BaseUrl, "--jwt", "tok-123");

        Assert.True(code == 0, stderr);
        var printed = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(0, printed.GetProperty("errcode").GetInt32());
        Assert.Equal("好", printed.GetProperty("errmsg").GetString());
        Assert.Equal(1, printed.GetProperty("data").GetProperty("watch_ad").GetInt32());
        var request = Assert.Single(server.Requests);
        Assert.Equal("tok-123", request.Header("jwt"));
        // The body is opened with the hour its own request carries, not the clock's, so the test
        // does not break when the hour turns during the run.
        var (model, valid) = RequestVerifier.Verify<C_Check>(request.Json(request.Hour), Wire.Keys.MessageKey);
        Assert.True(valid);
        // The model given was "{}", so the channel here and the version below can only have been
        // filled in on the way out, not by the caller.
        Assert.Equal(BridgeSettings.FindDefault().Channel, model.c);
        Assert.Equal("1.0.01", model.v);
        // Both streams are joined, so the token showing up in either one fails the test.
        Assert.DoesNotContain("tok-123", stdout + stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LoginTokensOfTheReplyArePrintedOnlyWhenAsked(bool show)
    {
        await using var server = await Server(Wire.Inner(0, "ok", "{\"jwt\":\"server-token-9\",\"user\":{\"id\":7}}"));

        // The two runs differ only in --show-secrets; server reply, path and model are the same,
        // so a difference in the printed jwt comes from that option.
        var (code, stdout, _) = show
            ? Cli("post", "auth/guestlogin", "--model", "{\"channel\":\"x\"}", "--server", server.BaseUrl, "--show-secrets")
            : Cli("post", "auth/guestlogin", "--model", "{\"channel\":\"x\"}", "--server", server.BaseUrl);

        Assert.Equal(0, code);
        var data = JsonDocument.Parse(stdout).RootElement.GetProperty("data");
        // Checked in both cases: hiding the jwt must leave the rest of the data readable.
        Assert.Equal(7, data.GetProperty("user").GetProperty("id").GetInt32());
        Assert.Equal(show ? "server-token-9" : PostCommand.Hidden, data.GetProperty("jwt").GetString());
    }

    [Fact]
    public async Task RiskRequestsArePrintedWithTheEnvelope()
    {
        await using var server = await Server(Wire.Inner(60001, "check", "{\"check\":[\"root\"],\"api\":\"/cash/check\"}"));

        var (code, stdout, _) = Cli("post", "user/device", "--model", "{\"root\":1,\"api\":\"/cash/check\"}", "--server", server.BaseUrl, "--jwt", "t");

        // Exit code 0 although errcode is 60001: the envelope arrived and could be printed, and
        // that is what counts here. Its details are then found under s_60001 instead of data.
        Assert.Equal(0, code);
        var printed = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(60001, printed.GetProperty("errcode").GetInt32());
        Assert.Equal("root", printed.GetProperty("s_60001").GetProperty("check")[0].GetString());
        // The device-check report: the checks given are the ones that travel.
        using var body = JsonDocument.Parse(server.Requests[0].Json(server.Requests[0].Hour));
        Assert.True(body.RootElement.TryGetProperty("root", out _));
        // The model named root but not usb, so usb must be absent from the body, not sent with a
        // default value.
        Assert.False(body.RootElement.TryGetProperty("usb", out _));
    }

    [Fact]
    public async Task ARedirectToAnotherServerIsNotFollowedWithTheToken()
    {
        // This server would answer properly if it were reached, so its empty request list below
        // proves that the redirect was not followed, not merely that following it failed.
        await using var other = await Server(Wire.Inner(0));
        // 307 tells a client to repeat the same method and body at the new address, so following
        // it would resend the whole post.
        await using var first = await LoopbackServer.StartAsync(_ => Answer.Redirect(307, other.BaseUrl + "cash/check"));

        // With one attempt allowed, the first server must have seen exactly one request; retries
        // would make the Single below fail.
        var (code, _, stderr) = Cli("post", "cash/check", "--model", "{}", "--server", first.BaseUrl, "--jwt", "tok-123", "--count", "1");

        Assert.Equal(1, code);
        Assert.Empty(other.Requests);
        Assert.Single(first.Requests);
        Assert.Contains("redirect to another server refused", stderr);
        Assert.DoesNotContain("tok-123", stderr);
    }

    [Fact]
    public void NoServerMeansNoReplyAndExitOne()
    {
        using var refused = new RefusedPort();

        // One attempt is enough to see the refusal, and keeps the test from waiting through
        // retries.
        var (code, stdout, stderr) = Cli("post", "user/info", "--model", "{}", "--server", $"http://127.0.0.1:{refused.Port}", "--count", "1");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("no reply", stderr);
    }

    /// <summary>
    /// The rows fail for different reasons: unknown path, missing model, a scheme other than
    /// http(s), a count below 1, broken JSON, a word where the path's model wants another type, and
    /// an array where an object is wanted.
    /// </summary>
    [Theory]
    [InlineData(2, "post", "no/such/path", "--model", "{}")]
    [InlineData(2, "post", "user/info")]
    [InlineData(2, "post", "user/info", "--model", "{}", "--server", "ftp://x")]
    [InlineData(2, "post", "user/info", "--model", "{}", "--count", "0")]
    [InlineData(2, "post", "user/info", "--model", "{\"a\":")]
    [InlineData(2, "post", "pay/order/list", "--model", "{\"page\":\"one\"}")]
    [InlineData(2, "post", "user/device", "--model", "[1]")]
    public void MistakesAreToldNotThrown(int expected, params string[] args)
    {
        // An exception leaving Run would fail the test right here, so reaching the checks below
        // already shows the mistake was handled.
        var (code, stdout, stderr) = Cli(args);

        Assert.Equal(expected, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("slidemerge-cli post: ", stderr);
    }
}
