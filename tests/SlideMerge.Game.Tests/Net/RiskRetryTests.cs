/*
 * Runs HttpHelper.PostWithRiskRetry against a server that plays scripted replies, and checks what
 * the caller gets back and which requests went out. Code 60001 asks for a device report to
 * user/device, and 60002 asks the host to measure domains, with the result going to user/ping.
 * Once the demand is met the first request is sent again; otherwise the risk reply itself is
 * returned. The tests start a NetGame, log in, run the call frame by frame, then read the server's
 * request list and the game clock, so waits are measured in game time.
 */
using System.Collections.Concurrent;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Net;

public class RiskRetryTests
{
    /// <summary>
    /// Serves as the data of a 60001 reply. The tests of 60002 pass a JSON list of code and domain
    /// pairs in the same place.
    /// </summary>
    private const string CheckRequest = "{\"check\":[\"usb\",\"sim\"],\"api\":\"/cash/check\"}";

    /// <summary>A server that answers each path from its own script, the last entry for ever after.</summary>
    private static Task<NetGame> Scripted(params (string Path, string[] Inner)[] scripts) => Scripted(false, scripts);

    /// <summary>
    /// Plays one script per path. With replies A and B, the first request gets A, the second B, and
    /// the third B again. A path must be listed once and have at least one reply, or the setup
    /// throws; a request to an unlisted path makes the dictionary lookup throw while answering.
    /// </summary>
    private static Task<NetGame> Scripted(bool onPhone, params (string Path, string[] Inner)[] scripts)
    {
        var queues = scripts.ToDictionary(s => s.Path, s => new ConcurrentQueue<string>(s.Inner));
        // Kept apart from the queue, because dequeuing the last entry would leave nothing to
        // repeat.
        var last = scripts.ToDictionary(s => s.Path, s => s.Inner[^1]);
        return NetGame.StartAsync(r =>
        {
            var inner = queues[r.Path].TryDequeue(out var next) ? next : last[r.Path];
            // Wrapped under the hour the request carries, so the reply fits that request even when
            // game time has moved on since the start.
            return Answer.Text(Wire.Wrap(inner, r.Hour));
        }, onPhone);
    }

    /// <summary>
    /// The usual call: up to 3 as the count, and a message that is logged when a device check leads
    /// to a repeat. The model is made inside the lambda because a repeat needs a new one.
    /// </summary>
    private static Task<S_Common<S_Check>?> Check() =>
        HttpHelper.PostWithRiskRetry<S_Check>("cash/check", () => new C_Check(HostClient.Info), 3, "返回60001狗秃A");

    [Fact]
    public async Task DeviceCheckTwiceMeansTwoReportsAndThreeRequests()
    {
        // Traced: 60001, report, 60001, report, then code 0 ends the loop. The single user/device
        // entry serves both reports.
        await using var net = await Scripted(
            ("cash/check", [Wire.Inner(60001, "c", CheckRequest), Wire.Inner(60001, "c", CheckRequest), Wire.Inner(0, "ok", "{\"watch_ad\":1}")]),
            ("user/device", [Wire.Inner(0)]));
        net.LogIn();

        var builds = 0;
        var reply = net.Run(() => HttpHelper.PostWithRiskRetry<S_Check>("cash/check", () =>
        {
            // Counts calls of the factory, which shows whether a repeat reuses the first model.
            builds++;
            return new C_Check(HostClient.Info);
        }, 3, "返回60001狗秃A"));

        Assert.Equal(0, reply!.errcode);
        Assert.Equal(1, reply.data!.watch_ad);
        // A repeat builds its request again.
        Assert.Equal(3, builds);
        Assert.Equal(["cash/check", "user/device", "cash/check", "user/device", "cash/check"], net.Server.Requests.Select(r => r.Path));
        // One message for each of the two repeats, none for the first request.
        Assert.Equal(2, net.Game.Logs.Count(l => l == "返回60001狗秃A"));
    }

    [Fact]
    public async Task RefusedDeviceCheckReportGivesUpAfterOneReport()
    {
        await using var net = await Scripted(
            ("cash/check", [Wire.Inner(60001, "c", CheckRequest)]),
            ("user/device", [Wire.Inner(3001, "refused")]));
        net.LogIn();

        var reply = net.Run(Check);

        // The caller sees the risk reply that started the report, not the 3001 with which the
        // report was refused.
        Assert.Equal(60001, reply!.errcode);
        Assert.Equal(["cash/check", "user/device"], net.Server.Requests.Select(r => r.Path));
        // The message belongs to the repeat, so its absence confirms that no repeat was begun.
        Assert.DoesNotContain("返回60001狗秃A", net.Game.Logs);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public async Task NetworkCheckWithNothingToMeasureGivesUpAtOnce(string domains)
    {
        // The lone entry would be served again to a repeat, so a needless second request shows up
        // in the count below.
        await using var net = await Scripted(("cash/check", [Wire.Inner(60002, "ping", domains)]));
        net.LogIn();
        var start = net.Clock.Seconds;

        var reply = net.Run(Check);

        Assert.Equal(60002, reply!.errcode);
        Assert.Single(net.Server.Requests);
        Assert.True(net.Clock.Seconds - start < 0.5, "giving up must not wait for a measurement");
    }

    [Fact]
    public async Task UnansweredMeasurementRepeatsOnceTheTaskTimesOut()
    {
        // No host is asked for here, so nothing answers the measurement and only the task's
        // timeout can end the wait.
        await using var net = await Scripted(
            ("cash/check", [Wire.Inner(60002, "ping", "[{\"code\":\"a1\",\"domain\":\"x.test\"}]"), Wire.Inner(0, "ok", "{\"watch_ad\":0}")]));
        net.LogIn();

        // Frames of 50 ms cover the 10 s wait in about 200 steps.
        var reply = net.Run(Check, frameMs: 50);

        Assert.Equal(0, reply!.errcode);
        var seen = net.Server.To("cash/check");
        Assert.Equal(2, seen.Count);
        // The host task times out about 10 s after it was made, before the caller's 12 s deadline.
        Assert.InRange(seen[1].GameSeconds - seen[0].GameSeconds, 10.0, 12.0);
    }

    [Fact]
    public async Task OtherCodesAreNotRisks()
    {
        // A refusal outside the two risk codes must pass through with its code and message
        // unchanged, and without a second request.
        await using var net = await Scripted(("cash/check", [Wire.Inner(4001, "今日次数已用完")]));
        net.LogIn();

        var reply = net.Run(Check);

        Assert.Equal(4001, reply!.errcode);
        Assert.Equal("今日次数已用完", reply.errmsg);
        Assert.Single(net.Server.Requests);
    }

    [Fact]
    public async Task MeasurementAnsweredByTheHostIsUploadedAndTheRequestRepeated()
    {
        // The first argument gives the game a simulated host, which answers getPingData; the
        // upload then needs its own user/ping script.
        await using var net = await Scripted(true,
            ("cash/check", [Wire.Inner(60002, "ping", "[{\"code\":\"a1\",\"domain\":\"x.test\"}]"), Wire.Inner(0, "ok", "{\"watch_ad\":1}")]),
            ("user/ping", [Wire.Inner(0)]));
        net.LogIn();

        var reply = net.Run(Check, frameMs: 20);

        Assert.Equal(0, reply!.errcode);
        Assert.Equal(["cash/check", "user/ping", "cash/check"], net.Server.Requests.Select(r => r.Path));
        var (ping, _) = RequestVerifier.Verify<C_60002>(net.Server.To("user/ping")[0].Json(net.Hour), Wire.Keys.MessageKey);
        Assert.Contains("x.test", ping.ping);
        var call = Assert.Single(net.Host!.CallsOf("getPingData"));
        // Each domain crosses to the host as its code and name joined by a bar.
        Assert.Equal(["a1|x.test"], (string[])call.Args[0]!);
        // Answered well before the task would have timed out.
        var seen = net.Server.To("cash/check");
        Assert.True(seen[1].GameSeconds - seen[0].GameSeconds < 5);
    }

    [Fact]
    public async Task MeasurementTaskThatVanishesEndsAtTheDeadline()
    {
        await using var net = await Scripted(true, ("cash/check", [Wire.Inner(60002, "ping", "[{\"code\":\"a1\",\"domain\":\"x.test\"}]")]));
        // Keeps the host from completing the task, so it stays on the list until the test removes
        // it.
        net.Host!.AnswerPings = false;
        net.LogIn();

        var task = net.Start(Check);
        // The call is started rather than run to its end, because the test must step in halfway.
        // Clearing the list before the task is on it would remove nothing, and the wait would then
        // end by the task's own timeout.
        Assert.True(net.Game.RunUntil(() => AndroidUnityTools.FindTask(AndroidUnityTools.taskId) != null, frameMs: 20));
        // Taken once the task exists, so the range below measures the caller's own deadline of
        // about 12 s and leaves out the first request.
        var start = net.Clock.Seconds;
        lock (AndroidUnityTools.objLock) AndroidUnityTools.listTask.Clear();
        Assert.True(net.Game.RunUntil(() => task.IsCompleted, frameMs: 50));

        Assert.Equal(60002, (await task)!.errcode);
        // A vanished task gives up without a repeat, unlike a task that times out, which does lead
        // to one.
        Assert.Single(net.Server.Requests);
        Assert.InRange(net.Clock.Seconds - start, 11.5, 13.5);
    }

    /// <summary>
    /// Columns are the risks the step handles, the code the server sends first, and the paths
    /// expected in order. A single path means the code is handed back unhandled.
    /// </summary>
    public static TheoryData<RiskHandling, int, string[]> HandledCodes => new()
    {
        // The login's steps answer a device check and take a network check as a refusal.
        { RiskHandling.DeviceCheck, 60001, ["cash/check", "user/device", "cash/check"] },
        { RiskHandling.DeviceCheck, 60002, ["cash/check"] },
        { RiskHandling.NetworkCheck, 60001, ["cash/check"] },
        { RiskHandling.None, 60001, ["cash/check"] },
        { RiskHandling.None, 60002, ["cash/check"] },
    };

    [Theory]
    [MemberData(nameof(HandledCodes))]
    public async Task ACodeTheStepDoesNotHandleComesBackAsItIs(RiskHandling handles, int code, string[] paths)
    {
        var risk = code == 60001 ? CheckRequest : "[{\"code\":\"a1\",\"domain\":\"x.test\"}]";
        // A host is present in all cases, so an empty getPingData list means the step did not ask,
        // not that there was nobody to ask.
        await using var net = await Scripted(true,
            ("cash/check", [Wire.Inner(code, "risk", risk), Wire.Inner(0, "ok", "{\"watch_ad\":1}")]),
            ("user/device", [Wire.Inner(0)]));
        net.LogIn();

        var reply = net.Run(() => HttpHelper.PostWithRiskRetry<S_Check>("cash/check", () => new C_Check(HostClient.Info), handles: handles), frameMs: 20);

        Assert.Equal(paths, net.Server.Requests.Select(r => r.Path));
        // The second scripted reply has code 0, which the caller can only receive if the request
        // was repeated.
        Assert.Equal(paths.Length == 1 ? code : 0, reply!.errcode);
        if (paths.Length == 1) Assert.Empty(net.Host!.CallsOf("getPingData"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AReplyThatNeverCameIsTheEmptyEnvelopeOrNoneAsTheStepAsks(bool emptyReplyIsNone)
    {
        await using var net = await NetGame.StartAsync(_ => Answer.Empty);
        net.LogIn();

        var reply = net.Run(() => HttpHelper.PostWithRiskRetry<S_Check>("cash/check", () => new C_Check(HostClient.Info), 2,
            emptyReplyIsNone: emptyReplyIsNone));

        // The count of 2 bounds the attempts at an empty reply in both modes; the flag changes
        // only how the final failure is handed back.
        Assert.Equal(2, net.Server.Requests.Count);
        if (emptyReplyIsNone) Assert.Null(reply);
        else Assert.Equal((ReplyCodes.EmptyReply, HttpHelper.EmptyReplyMessage), (reply!.errcode, reply.errmsg));
    }
}
