using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Headless;
using SlideMerge.TestKit.Net;

namespace SlideMerge.Game.Tests.Bridge;

/// <summary>The host-data tasks of the server's network check, and the host's answers to them.</summary>
public class TaskTests
{
    /// <summary>
    /// The stand-in server of the bridge's uploads: it records the ping data that reached "user/ping" and
    /// accepts it, refuses it or is down, as told; "traffic/domain" answers with <see cref="Domains"/>.
    /// </summary>
    private sealed class Uploads
    {
        /// <summary>
        /// Answer runs for each request as it arrives, so a test can change Accept, Down or Domains
        /// midway and the next request sees it.
        /// </summary>
        public Uploads() => Transport = new FakeTransport(Answer);

        public FakeTransport Transport { get; }
        public bool Accept { get; set; } = true;
        public bool Down { get; set; }
        public string? Domains { get; set; }

        /// <summary>
        /// Rebuilt from the recorded requests at each read. It counts attempts, including those
        /// that were refused or met a server that was down.
        /// </summary>
        public List<string> Sent => Transport.To("user/ping")
            .Select(r => System.Text.Json.JsonDocument.Parse(r.Json).RootElement.GetProperty("ping").GetString()!)
            .ToList();

        /// <summary>
        /// The order of the arms matters: Down comes first and wins over every path. Null stands
        /// for no reply at all, which the sender may retry, while a reply with a code other than 0
        /// is a refusal.
        /// </summary>
        private string? Answer(FakeRequest r) => r.Path switch
        {
            _ when Down => null,
            "user/ping" => FakeTransport.Reply(Accept ? 0 : 3001),
            "traffic/domain" => Domains == null ? FakeTransport.Reply(3001) : FakeTransport.Reply(0, Domains),
            _ => FakeTransport.Reply(404),
        };
    }

    [Fact]
    public void AnEmptyListGivesMinusOneWithoutAskingTheHost()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            host.ClearCalls();
            // Empty and null lists are treated alike: the result is -1, not a task id.
            Assert.Equal(-1, AndroidUnityTools.SetCallAndroid60002([]));
            Assert.Equal(-1, AndroidUnityTools.SetCallAndroid60002(null));
            Assert.Empty(host.CallsOf("getPingData"));
        }
    }

    [Fact]
    public void TheHostIsAskedWithTheDomainTextsAndTheTaskId()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            var first = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example"), BridgeFixture.Item("c2", null!)]);
            var second = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c3", "b.example")]);
            Assert.Equal(first + 1, second);
            var call = host.CallsOf("getPingData")[0];
            // A null domain keeps its entry and its separator, giving "c2|", so the host's list
            // stays as long as the task's.
            Assert.Equal(new[] { "c1|a.example", "c2|" }, call.Args[0]);
            // The host needs the id because its answer has to name the task it belongs to.
            Assert.Equal(first, call.Args[1]);
        }
    }

    [Fact]
    public void TheHostsAnswerIsUploadedAndMarksTheTask()
    {
        var uploads = new Uploads();
        var (game, host, _) = BridgeFixture.WithHost(transport: uploads.Transport);
        using (game)
        {
            host.PingData = domains => "measured:" + string.Join(",", domains);
            var id = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
            // The answer is not handled within the call: the task still waits until frames have
            // run.
            Assert.False(AndroidUnityTools.GetTaskState(id));
            BridgeFixture.RunUntil(game, () => AndroidUnityTools.GetTaskState(id), 3000);
            Assert.Equal(["measured:c1|a.example"], uploads.Sent);
            var task = AndroidUnityTools.FindTask(id)!;
            Assert.Equal(TaskListModel.Answered, task.state);
            Assert.Equal("measured:c1|a.example", task.pingData);
            Assert.Contains("SetPingCallBack成功！", game.Logs);
        }
    }

    [Fact]
    public void AnAnswerTheServerRefusedLeavesTheTaskWaiting()
    {
        var uploads = new Uploads();
        var (game, host, _) = BridgeFixture.WithHost(transport: uploads.Transport);
        using (game)
        {
            uploads.Accept = false;
            var id = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
            BridgeFixture.RunUntil(game, () => uploads.Sent.Count == 1, 3000);
            // Sent grows as soon as the request arrives. The extra frame lets the refusal be
            // processed, so that Pending below is the outcome and not a reading taken too early.
            game.Frame();
            Assert.Equal(TaskListModel.Pending, AndroidUnityTools.FindTask(id)!.state);
            Assert.Contains("SetPingCallBack失败！", game.Logs);
        }
    }

    [Fact]
    public void AnUnansweredTaskTimesOutAfterTenSecondsAndGoesSixtySecondsLater()
    {
        // Without a host nobody answers, so the sweep alone changes the task.
        using var game = BridgeFixture.NoHost();
        var id = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
        var created = AndroidUnityTools.FindTask(id)!.s_t;
        Assert.Equal(created + AndroidUnityTools.e_step, AndroidUnityTools.FindTask(id)!.e_t);

        // Until the whole second after the end time has begun, the task still waits.
        RunTo(game, created + 10.9);
        // The end time is compared in whole seconds. At 10.9 the clock still reads 10, which is
        // not past the end; from 11.0 it is, and a sweep every 300 ms has run by 11.35.
        Assert.False(AndroidUnityTools.GetTaskState(id));
        RunTo(game, created + 11.35);
        Assert.True(AndroidUnityTools.GetTaskState(id));
        Assert.Equal(TaskListModel.TimedOut, AndroidUnityTools.FindTask(id)!.state);

        RunTo(game, created + 69.9);
        // Removal follows the same reckoning: at 69.9 the clock reads 69 and the task is still
        // listed; at 70.35 the ten and sixty seconds are over and a sweep has passed.
        Assert.NotNull(AndroidUnityTools.FindTask(id));
        RunTo(game, created + 70.35);
        Assert.Null(AndroidUnityTools.FindTask(id));
        // A removed task reports false, just like one still waiting, so a caller has to look at
        // the result before the sixty seconds are up.
        Assert.False(AndroidUnityTools.GetTaskState(id));
    }

    /// <summary>Runs the game to a Unix time (with fractions), in 100 ms frames so the 300 ms sweep runs as it would.</summary>
    private static void RunTo(HeadlessGame game, double unix)
    {
        var now = game.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        Assert.True(unix > now, $"the test is already at {now}, past {unix}");
        game.Run((unix - now) * 1000, 100);
    }

    [Fact]
    public void AnAnswerForATaskNoLongerListedIsUploadedButChangesNoTask()
    {
        var uploads = new Uploads();
        var (game, host, _) = BridgeFixture.WithHost(transport: uploads.Transport);
        using (game)
        {
            // The simulated host stays silent, so the first task can expire and the second is
            // still pending at the end.
            host.AnswerPings = false;
            var old = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
            // 71 seconds cover the ten until the timeout, the sixty until removal, and a sweep.
            game.Run(71_000, 100);
            Assert.Null(AndroidUnityTools.FindTask(old));
            var live = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c2", "b.example")]);

            HostMessages.Send(AndroidBridge.ObjectName, "SetPingCallBack", old + ";late data");
            game.Run(100);

            // The upload carries the data without the id. The live task must stay pending: a late
            // answer may not be credited to whichever task is listed now.
            Assert.Equal(["late data"], uploads.Sent);
            Assert.Null(AndroidUnityTools.FindTask(old));
            Assert.Equal(TaskListModel.Pending, AndroidUnityTools.FindTask(live)!.state);
            Assert.Contains("SetPingCallBack成功！", game.Logs);
        }
    }

    /// <summary>
    /// Each row breaks the form "id;data" in its own way: no text, no separator, an id that is a
    /// word, empty, a fraction or too large for a long, data one character over its limit, and a
    /// message one character over the limit for host texts.
    /// </summary>
    public static TheoryData<string> Malformed() => new()
    {
        "",
        "no separator at all",
        "abc;data",
        ";data",
        "1.5;data",
        "99999999999999999999999;data",
        "1;" + new string('x', AndroidUnityTools.MaxPingDataLength + 1),
        new string('9', HostMessages.MaxTextLength + 1),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task AMalformedAnswerChangesNoTaskAndRaisesNothing(string text)
    {
        var uploads = new Uploads();
        using var game = BridgeFixture.NoHost(transport: uploads.Transport);
        var id = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
        // The overlong row is addressed to task 1, so the task must really have that id; otherwise
        // the row could be refused for an unknown task and not for its length.
        Assert.Equal(1, id);
        var before = AndroidUnityTools.FindTask(id)!;
        var errors = new List<string>();
        // Gathers log lines that contain "failed", which would show that delivering the message
        // raised an error.
        using var sink = GameLog.AddSink(l => { if (l.Contains("failed")) errors.Add(l); });

        HostMessages.Send(AndroidBridge.ObjectName, "SetPingCallBack", text);
        game.Run(100);

        Assert.Empty(uploads.Sent);
        var after = AndroidUnityTools.FindTask(id)!;
        Assert.Equal((before.state, before.pingData), (after.state, after.pingData));
        Assert.Empty(errors);
        // Called directly, the handler refuses it too, without throwing.
        Assert.False(await AndroidUnityTools.OnPingCallBack(text));
        Assert.Empty(uploads.Sent);
    }

    [Fact]
    public void TheDataMayItselfHoldTheSeparator()
    {
        var uploads = new Uploads();
        using var game = BridgeFixture.NoHost(transport: uploads.Transport);
        var id = AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("c1", "a.example")]);
        // Only the first semicolon separates: "1;a|12|0;b|30|1" gives id 1 and the data
        // "a|12|0;b|30|1".
        HostMessages.Send(AndroidBridge.ObjectName, "SetPingCallBack", id + ";a|12|0;b|30|1");
        game.Run(100);
        Assert.Equal(["a|12|0;b|30|1"], uploads.Sent);
        Assert.Equal("a|12|0;b|30|1", AndroidUnityTools.FindTask(id)!.pingData);
    }

    /// <summary>
    /// The columns are whether the server accepts, whether it is down for the upload, and the
    /// result line. A refusal and a dead server log the same failure but differ in the number of
    /// attempts.
    /// </summary>
    public static TheoryData<bool, bool, string> ActiveUploads() => new()
    {
        { true, false, "SetPingActiveCallBack成功！" },
        { false, false, "SetPingActiveCallBack失败！" },
        { true, true, "SetPingActiveCallBack失败！" },
    };

    [Theory]
    [MemberData(nameof(ActiveUploads))]
    public void TheUnsolicitedReportGoesToTheHostAndItsAnswerUp(bool accepted, bool pingDown, string logLine)
    {
        var uploads = new Uploads();
        var (game, host, _) = BridgeFixture.WithHost(transport: uploads.Transport);
        using (game)
        {
            uploads.Accept = accepted;
            uploads.Domains = "[{\"code\":\"c1\",\"domain\":\"a.example\"},{\"code\":\"c2\",\"domain\":\"b.example\"}]";
            host.PingData = d =>
            {
                // The server goes down between the domain list and the measurement's upload.
                uploads.Down = pingDown;
                return string.Join(",", d);
            };

            // Not awaited, because the report moves on with the game's frames, which the next line
            // runs until the result is logged.
            AndroidUnityTools.SetPingDataByActive().Forget();
            BridgeFixture.RunUntil(game, () => game.Logs.Any(l => l.StartsWith("SetPingActiveCallBack")), 5000);

            var call = Assert.Single(host.CallsOf("getPingDataByActive"));
            // Here the domain texts are themselves the arguments, with no task id, unlike
            // getPingData, which takes them as one array followed by the id.
            Assert.Equal(new object?[] { "c1|a.example", "c2|b.example" }, call.Args);
            // A server that is down is asked as often as a report's attempts allow.
            Assert.Equal(Enumerable.Repeat("c1|a.example,c2|b.example", pingDown ? 3 : 1), uploads.Sent);
            var logs = game.Logs.ToList();
            Assert.True(logs.IndexOf("主动上报60002回调") < logs.FindIndex(l => l.StartsWith(logLine)), string.Join(" / ", logs));
            // No task is involved in the unsolicited report.
            Assert.Equal(0, AndroidUnityTools.taskId);
        }
    }

    [Fact]
    public async Task ARefusedDomainRequestAsksTheHostNothing()
    {
        // Null makes the server refuse the domain request.
        var uploads = new Uploads { Domains = null };
        var (game, host, _) = BridgeFixture.WithHost(transport: uploads.Transport);
        using (game)
        {
            await AndroidUnityTools.SetPingDataByActive();
            // A refusal is final: the request is not repeated, and without domains the report ends
            // before it reaches the host.
            Assert.Single(uploads.Transport.To("traffic/domain"));
            Assert.Empty(host.CallsOf("getPingDataByActive"));
        }
    }
}
