using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Ads;
using SlideMerge.Game.Tests.Startup;
using SlideMerge.HostSim;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Faults;

/// <summary>How one request of a chain goes wrong.</summary>
public enum Fault
{
    /// <summary>The server dies as the request arrives: it is cut off unanswered and every later attempt refused.</summary>
    Down,
    Status500,
    EmptyBody,
    /// <summary>A 200 whose body is not the game's envelope.</summary>
    Garbage,
    /// <summary>
    /// The reply comes after 10 s of the clock game and server share. The game's own give-up time is real
    /// time (30 s a try) and far off; what a wait of ten seconds can change is on the game's clock.
    /// </summary>
    Slow,
    /// <summary>60001, and the device-check report it asks for is refused.</summary>
    DeviceCheckGivesUp,
    /// <summary>60002 with nothing to measure.</summary>
    NetworkCheckGivesUp,
}

/// <summary>
/// Every request of the login, reward and withdrawal chains, answered each way a server can fail, on the
/// headless game with its start screen, the simulated host and the real local server on loopback. For each:
/// the frames keep coming (no frame waits on the network), the game ends where the player can go on, it
/// shows no money the server does not hold, the server's books balance, and once the server is well again
/// the player carries on (logs in, or watches a video that pays once). A slow reply is also looked at
/// half-way through its wait: the purse still as the server holds it, no second login on offer, and a
/// second withdrawal tap refused.
/// </summary>
public class FaultTableTests
{
    // The request of each chain in the order the game sends them; a server that goes down before one stops
    // as the one before it arrives.
    private static readonly string[] LoginChain = ["traffic/permission", "auth/wxlogin", "user/device", "cash/pos/config", "cash/key"];
    private static readonly string[] RewardChain = ["cash/check", "cash/add/pre", "cash/send/time", "cash/add/ad", "cash/give/reward"];
    private static readonly string[] WithdrawalChain = ["pay/config", "pay/withdraw", "user/info", "pay/money/list"];

    private static readonly Dictionary<string, string?> OnlyVideos = new() { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" };

    public static TheoryData<string, Fault> LoginRows => Rows(LoginChain);
    public static TheoryData<string, Fault> RewardRows => Rows(RewardChain);
    public static TheoryData<string, Fault> WithdrawalRows => Rows(WithdrawalChain);

    private static TheoryData<string, Fault> Rows(string[] chain)
    {
        var rows = new TheoryData<string, Fault>();
        foreach (var path in chain)
            foreach (var fault in Enum.GetValues<Fault>())
                rows.Add(path, fault);
        return rows;
    }

    private const int SlowMs = 10_000;

    /// <summary>The scripted replies that make <paramref name="path"/> fail with <paramref name="fault"/> until cleared.</summary>
    /// <param name="uploadsFirst">Device uploads to let through before the device-check reports are refused (the login's own upload).</param>
    private static QueuedReply[] Script(string path, Fault fault, int uploadsFirst) => fault switch
    {
        Fault.Status500 => [new QueuedReply { Path = path, Count = 100, HttpStatus = 500 }],
        Fault.EmptyBody => [new QueuedReply { Path = path, Count = 100, EmptyBody = true }],
        // Plain text where an envelope belongs, and an envelope whose payload is not hex: both are 200s.
        Fault.Garbage => [new QueuedReply { Path = path, Count = 1, HttpStatus = 200, Errmsg = "<html>502 Bad Gateway</html>" },
            new QueuedReply { Path = path, Count = 100, HttpStatus = 200, Errmsg = "{\"param\":\"NOT-HEX\"}" }],
        Fault.Slow => [new QueuedReply { Path = path, Count = 1, DelayMs = SlowMs }],
        Fault.DeviceCheckGivesUp => path == "user/device"
            ? [new QueuedReply { Path = path, Count = 100, Errcode = 60001, Check = ["root"], Api = "/" + path }]
            : [new QueuedReply { Path = path, Count = 100, Errcode = 60001, Check = ["root"], Api = "/" + path },
                .. uploadsFirst == 0 ? Array.Empty<QueuedReply>() : [new QueuedReply { Path = "user/device", Count = uploadsFirst, DelayMs = 1 }],
                new QueuedReply { Path = "user/device", Count = 100, HttpStatus = 500 }],
        Fault.NetworkCheckGivesUp => [new QueuedReply { Path = path, Count = 100, Errcode = 60002, Domains = [] }],
        _ => [],
    };

    [Theory]
    [MemberData(nameof(LoginRows))]
    public void ALoginChainRequestThatFailsLeavesAScreenToGoOnFrom(string path, Fault fault)
    {
        using var server = FlowServer.Start(null, p => Config(p));
        using var game = FlowGame.Start(server, true, FlowGame.Agreed(), HostOptions);
        var run = new Driver(server, game)
        {
            // No second login can be started while one waits.
            WhileWaiting = () => game.LoginButtonShown ? "the login button is on screen while the login waits" : null,
        };
        run.Arm(path, fault, LoginChain);
        if (path == "traffic/permission")
        {
            // Fetched at the start, twice; then the start gives up and leaves the button for a new try.
            run.Until(() => game.LoginButtonShown, fault == Fault.Slow ? 30_000 : 10_000, "no login button after the permission fetch");
            if (fault != Fault.Slow) Assert.Equal(LoginPanel.ToastNoServer, game.Toast);
        }
        else
        {
            run.Until(() => game.LoginButtonShown, 10_000, "the permission record did not arrive");
            if (!game.Ticked) game.Game.Tap("LoginPanel/Toggle");
            game.Game.Run(500);
            game.Host!.Options.PermissionAnswer = "1";
            game.TapLogin();
            // Where the chain ends: the main screen, or the start screen with its button back.
            run.Until(() => Settled(game, path, fault), fault == Fault.Slow ? 40_000 : 20_000, $"{path} {fault}: the login did not settle");
            switch (path)
            {
                case "auth/wxlogin" when fault != Fault.Slow:
                    Assert.False(game.Login.isLogin);
                    Assert.Equal(fault is Fault.DeviceCheckGivesUp or Fault.NetworkCheckGivesUp ? ServerText(fault) : LoginPanel.NetworkError, game.Toast);
                    break;
                case "user/device" when fault != Fault.Slow:
                    // The upload failed: the main screen opens without the ad start.
                    Assert.True(game.OnMainScreen);
                    Assert.Equal(0, GameData.watch_ad);
                    Assert.Equal(0, server.Requests.Count("cash/pos/config"));
                    break;
                case "cash/pos/config" when fault != Fault.Slow:
                    // Back to the start screen; a reply that came is told, one that never came reads as the empty reply.
                    Assert.False(game.OnMainScreen);
                    var told = fault switch
                    {
                        Fault.Down or Fault.Status500 or Fault.EmptyBody => HttpHelper.EmptyReplyMessage,
                        Fault.NetworkCheckGivesUp or Fault.DeviceCheckGivesUp => ServerText(fault),
                        _ => "",
                    };
                    Assert.Equal(told, game.Toast ?? "");
                    break;
                default:
                    Assert.True(game.OnMainScreen);
                    break;
            }
        }
        run.AssertFramesKeptComing();
        run.AssertSlowReplyWaitedOut();
        run.Heal();
        // Well again: the player gets in (by the button where the start screen is back).
        if (!game.OnMainScreen)
        {
            game.Until(() => game.LoginButtonShown && !game.Shown("LoginPanel/Mask"), 10_000, "the login button did not come back");
            if (!game.Ticked) game.Game.Tap("LoginPanel/Toggle");
            game.Game.Run(500);
            game.Host!.Options.PermissionAnswer = "1";
            game.TapLogin();
            game.Until(() => game.OnMainScreen, 20_000, $"{path} {fault}: no login once the server was well");
        }
        run.AssertMoneyAsTheServerHoldsIt();
        game.AssertNoUnhandledFailure();
    }

    private static bool Settled(FlowGame game, string path, Fault fault) =>
        game.OnMainScreen && (path != "user/device" || GameData.deviceInfo != null || fault != Fault.Slow)
        || game.LoginButtonShown && !game.Shown("LoginPanel/Mask");

    private static string ServerText(Fault fault) => SlideMerge.Server.Codes.DefaultMessage(fault == Fault.DeviceCheckGivesUp ? 60001 : 60002);

    [Theory]
    [MemberData(nameof(RewardRows))]
    public void ARewardChainRequestThatFailsPaysNothingItCannotProveAndTheNextVideoPaysOnce(string path, Fault fault)
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        var run = new Driver(ad.Server, ad.Run);
        ad.Listen(VideoPoints.Bubble);
        var before = ad.Hongbao;
        var rewardsBefore = ad.Rewards;
        var flowsBefore = CSJSDK_RewardAd.instance!.CloseFlowsEnded;
        run.Arm(path, fault, RewardChain);

        ad.AskAndConfirm(VideoPoints.Bubble);
        if (path == "cash/check")
        {
            // Refused before any video: nothing plays and the wait panel ends by itself.
            run.Until(() => !ad.Shown("AdWaitPanel/Panel") && !ad.ConfirmShown && (fault != Fault.Slow || ad.VideoOnScreen),
                fault == Fault.Slow ? 40_000 : 30_000, $"{path} {fault}: the ask did not end");
            if (fault == Fault.Slow) ad.WatchAndClose();
            else Assert.False(ad.VideoOnScreen);
        }
        else
        {
            ad.WatchAndClose();
        }
        if (path != "cash/check" || fault == Fault.Slow)
            run.Until(() => CSJSDK_RewardAd.instance!.CloseFlowsEnded == flowsBefore + 1, fault == Fault.Slow ? 40_000 : 30_000,
                $"{path} {fault}: the close flow did not end");
        run.AssertFramesKeptComing();
        run.AssertSlowReplyWaitedOut();
        // A stopped server is started again on its data: what it confirmed before the stop must be there.
        run.Heal();

        var paid = fault == Fault.Slow;
        Assert.Equal(rewardsBefore + (paid ? 1 : 0), ad.Rewards);
        if (!paid)
        {
            Assert.Equal(before, ad.Hongbao);
            ad.Game.Run(3000);
            Assert.False(ad.Shown("RedPanel/RedPack_Accept/1001"), "the received popup shows an amount the server does not hold");
        }
        // The asking feature hears of the video once it is recorded, paid or not.
        var recorded = paid || path == "cash/give/reward";
        Assert.Equal(recorded ? 1 : 0, ad.Events.Count);
        run.AssertMoneyAsTheServerHoldsIt();

        var afterFault = ad.Hongbao;
        // The cool-down after a video, then one more that goes through.
        ad.Game.Run(20_000);
        var events = ad.Events.Count;
        ad.Run.Until(() => ad.Host.RewardAd.ReadyCount >= 1 && AdKeyMng.instance!.Count > 0, 20_000, "no video ready after the fault");
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == events + 1, 20_000, $"{path} {fault}: the next video was not announced");
        var amount = (int)ad.Events[^1].Args[2];
        Assert.Equal(afterFault + amount, ad.Hongbao);
        Assert.Equal(rewardsBefore + (paid ? 2 : 1), ad.Rewards);
        run.AssertMoneyAsTheServerHoldsIt();
        ad.Run.AssertNoUnhandledFailure();
    }

    [Theory]
    [MemberData(nameof(WithdrawalRows))]
    public void AWithdrawalChainRequestThatFailsTakesNoMoneyItDidNotRecordAndLetsTheNextTapThrough(string path, Fault fault)
    {
        using var r = Rewards.RewardRun.Start(s =>
        {
            Rewards.RewardRun.PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 10_000;
        });
        var run = new Driver(r.Ad.Server, r.Ad.Run)
        {
            // A player who sees nothing happen taps again (while no result covers the button): the cool-down
            // of the first tap refuses it, so there is still one order at most.
            Impatient = () =>
            {
                if (r.Shown(Rewards.RewardRun.Result)) return;
                r.Tap(Rewards.RewardRun.Wallet + "LJTXBtn");
                Assert.StartsWith("提现冷却中", r.Ad.Toast);
            },
        };
        r.OpenCashOut();
        const string slot = Rewards.RewardRun.Wallet + "Scroll View/Viewport/Content/Item0/Toggle";
        r.Tap(slot);
        r.Game.Run(300);
        var ends = r.Game.Logs.Count(l => l == CashOutPanel.EndLog);
        run.Arm(path, fault, WithdrawalChain);

        r.Tap(Rewards.RewardRun.Wallet + "LJTXBtn");
        run.Until(() => r.Game.Logs.Count(l => l == CashOutPanel.EndLog) > ends, fault == Fault.Slow ? 40_000 : 30_000,
            $"{path} {fault}: the withdrawal did not end");
        run.AssertFramesKeptComing();
        run.AssertSlowReplyWaitedOut();
        run.Heal();

        // Only a refused or unanswered withdrawal keeps the money; every other request's failure comes after it.
        var refused = path == "pay/withdraw" && fault != Fault.Slow
            || fault == Fault.Down && Array.IndexOf(WithdrawalChain, path) < Array.IndexOf(WithdrawalChain, "pay/withdraw");
        var orders = r.Withdrawals();
        Assert.Equal(refused ? 0 : 1, orders.Count);
        Assert.Equal(refused ? 10_000 : 7_000, r.Hongbao);
        Assert.False(CashOutPanel.isRequest, "the request flag stayed up");
        if (refused && fault is Fault.Down or Fault.Status500 or Fault.EmptyBody)
            Assert.True(r.Shown(Rewards.RewardRun.Result) && r.Text(Rewards.RewardRun.Result + "Content1") != CashOutPanel.Success,
                "an unanswered withdrawal was not told as failed");
        if (!refused) Assert.True(r.Shown(Rewards.RewardRun.Result) && r.Text(Rewards.RewardRun.Result + "Content1") == CashOutPanel.Success);
        run.AssertMoneyAsTheServerHoldsIt();
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    private static void HostOptions(HostSimOptions o)
    {
        o.PermissionAnswer = "0";
        o.Ads.VideoSeconds = 1;
        o.Ads.LoadDelayMs = 200;
        o.Ads.SplashSeconds = 1;
    }

    private static void Config(JsonObject permission)
    {
        var map = (JsonObject)permission["config"]!;
        foreach (var (k, v) in OnlyVideos) map[k] = v;
    }

    /// <summary>
    /// Runs the game's frames while a fault is armed: stops the server as the faulty request arrives, watches a
    /// slow reply from inside the frames, and keeps the longest frame.
    /// </summary>
    private sealed class Driver : GameDriver
    {
        private const string CashText = "OperatePanel/Panel/Cash/CashUI/Text";

        private readonly FlowServer server;
        private Task? stopping;
        private int dying;
        private bool stopped, slow;
        private double longestFrameMs;

        // A slow reply, watched from inside the frames (whoever runs them): when its request reached the
        // server, when the answer left, and what the game showed half-way through the wait.
        private string? slowPath;
        private int slowSeen, slowAnswered;
        private double? slowArrived, slowLeft;
        private string? slowProbe;

        public Driver(FlowServer server, FlowGame game)
            : base(game.Game) => this.server = server;

        public void Arm(string path, Fault fault, string[] chain)
        {
            slow = fault == Fault.Slow;
            if (fault == Fault.Down)
            {
                if (Array.IndexOf(chain, path) == 0)
                {
                    server.Stop();
                    stopped = true;
                    return;
                }
                // Stopping the server from the test's side, however soon after the request before it, can come
                // late: that request may be answered and this one sent within one frame. So the request itself
                // is cut off unanswered, and the server goes down from inside its arrival.
                server.Queue(new QueuedReply { Path = path, Count = 100, Drop = true });
                stopped = true;
                server.Requests.Arrived = p =>
                {
                    if (p == path && Interlocked.Exchange(ref dying, 1) == 0) stopping = Task.Run(server.StopAsync);
                };
                return;
            }
            if (slow)
            {
                slowPath = path;
                slowSeen = server.Requests.Count(path);
                slowAnswered = server.Requests.Answered(path);
                Game.Scene.Root.AddChild("SlowReplyWatch").AddComponent<FrameHook>().Step = WatchSlow;
            }
            var upload = Array.IndexOf(chain, "user/device");
            server.Queue(Script(path, fault, upload >= 0 && Array.IndexOf(chain, path) > upload ? 1 : 0));
        }

        // Its own frame loop, not the runtime's: it times every frame and lets the impatient player in between them.
        public override void Until(Func<bool> done, double maxGameMs = 30_000, string? what = null)
        {
            var clock = Game.Clock;
            var end = clock.Seconds + maxGameMs / 1000;
            var real = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Seconds < end && real.ElapsedMilliseconds < 60_000, what);
                var frame = Stopwatch.StartNew();
                Game.Frame(HeadlessRuntime.FrameMs);
                longestFrameMs = Math.Max(longestFrameMs, frame.Elapsed.TotalMilliseconds);
                if (slowProbe != null && !impatientDone && Impatient is { } again)
                {
                    impatientDone = true;
                    again();
                }
                Thread.Sleep(1);
            }
        }

        /// <summary>What the game must show half-way through a slow reply, beyond the purse as the server holds it; null when it does.</summary>
        public Func<string?>? WhileWaiting { get; set; }

        /// <summary>What the player does half-way through a slow reply (run between frames, in <see cref="Until"/>).</summary>
        public Action? Impatient { get; set; }

        private readonly List<string> waitFaults = [];
        private bool impatientDone;

        private void WatchSlow()
        {
            if (slowPath is not { } path) return;
            var now = Game.Clock.Seconds;
            if (slowArrived is null && server.Requests.Count(path) > slowSeen) slowArrived = now;
            // Left once every request to the path since it was armed is answered: a quick one sent meanwhile is not it.
            if (slowArrived is not null && slowLeft is null && server.Requests.Answered(path) - slowAnswered >= server.Requests.Count(path) - slowSeen)
                slowLeft = now;
            if (slowArrived is not { } since || slowLeft is not null || slowProbe is not null || now < since + SlowMs / 2000.0) return;
            // Half-way: the purse the game shows is still the one the server holds, and the game is visibly waiting.
            slowProbe = $"{path} at {now - since:0.0} s";
            if (GameData.loginData?.user is { } user)
            {
                var held = HeldHongbao(user.id);
                if (user.hongbao != held) waitFaults.Add($"the game's record says {user.hongbao}, the server holds {held}");
                if (Shown(CashText) && Game.Find(CashText).GetComponent<Text>()!.Content != held.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    waitFaults.Add($"the purse shows {Game.Find(CashText).GetComponent<Text>()!.Content}, the server holds {held}");
            }
            if (WhileWaiting?.Invoke() is { } fault) waitFaults.Add(fault);
        }

        /// <summary>
        /// The slow reply was waited out: its request reached the server, its answer left ten seconds of the
        /// shared clock later while frames ran, and half-way through the game showed what it should.
        /// </summary>
        public void AssertSlowReplyWaitedOut()
        {
            if (slowPath is not { } path) return;
            Assert.True(slowArrived is not null, $"the slow {path} never reached the server");
            // The server notes a request finished only once its answer is out, which may be just after the game read it.
            Game.RunUntil(() => slowLeft is not null, 1_000);
            Assert.True(slowLeft is not null, $"the slow reply of {path} never left the server");
            Assert.True(slowLeft - slowArrived >= SlowMs / 1000.0 - 0.1, $"the slow reply of {path} left after {slowLeft - slowArrived:0.0} s");
            Assert.NotNull(slowProbe);
            Assert.True(waitFaults.Count == 0, $"half-way through the slow {path}: " + string.Join("; ", waitFaults));
            if (Impatient != null) Assert.True(impatientDone, "the impatient tap did not happen during the wait");
        }

        private long HeldHongbao(long player) =>
            Prop(Prop(FlowServer.Blocking(() => server.Server.Admin.PlayerAsync(player)), "player"), "hongbao").GetInt64();

        /// <summary>No frame waited on the server: the longest took well under the slow reply's time and the attempts' gaps.</summary>
        public void AssertFramesKeptComing() =>
            Assert.True(longestFrameMs < 500, $"a frame took {longestFrameMs:0} ms: the frame loop waited on the network");

        /// <summary>The server well again: the scripts dropped, or the stopped server started on its data.</summary>
        public void Heal()
        {
            server.Requests.Arrived = null;
            slow = false;
            if (stopped)
            {
                if (stopping is { } stop) FlowServer.Blocking(async () =>
                {
                    await stop.ConfigureAwait(false);
                    return 0;
                });
                else if (dying == 0) server.Stop();
                server.Restart();
                stopped = false;
            }
            else
            {
                FlowServer.Blocking(async () =>
                {
                    await server.Server.Admin.ClearQueueAsync().ConfigureAwait(false);
                    return 0;
                });
            }
        }

        /// <summary>The game shows the purse the server holds, and the server's purse is its ledger.</summary>
        public void AssertMoneyAsTheServerHoldsIt()
        {
            Game.Run(300);
            if (GameData.loginData?.user is not { } user) return;
            var state = FlowServer.Blocking(() => server.Server.Admin.PlayerAsync(user.id));
            var held = Prop(Prop(state, "player"), "hongbao").GetInt64();
            Assert.Equal(held, Prop(Prop(state, "ledger"), "hongbao").GetInt64());
            Assert.Equal(held, user.hongbao);
            if (Shown(CashText)) Assert.Equal(held.ToString(System.Globalization.CultureInfo.InvariantCulture), Game.Find(CashText).GetComponent<Text>()!.Content);
            var showings = Prop(state, "showingsToday").EnumerateArray().Where(s => Prop(s, "status").GetInt32() == 3).Sum(s => Prop(s, "count").GetInt64());
            Assert.True(Prop(state, "rewards").GetInt64() <= showings, "a reward without a recorded showing");
        }

        private static JsonElement Prop(JsonElement e, string name) =>
            e.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
    }
}

/// <summary>Runs a step of the test's in every frame, on the main thread, whoever runs the frames.</summary>
public sealed class FrameHook : Behaviour
{
    public Action? Step { get; set; }

    protected override void Update() => Step?.Invoke();
}
