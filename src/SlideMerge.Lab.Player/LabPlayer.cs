using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.HostSim;
using static SlideMerge.HostSim.PlayPaths;

namespace SlideMerge.Lab.Player;

/// <summary>
/// What the lab tells a player at its start, as JSON (the lab and the player live in different load contexts and
/// share no types): where the server and the ad network are, who the player is, and its habits.
/// </summary>
public sealed class PlayerSetup
{
    public string ServerUrl { get; set; } = "";

    /// <summary>
    /// Every instance of the server when there are several (the lab against the scale bench's instances), the
    /// player's own first: a player whose instance is gone goes on at the next one.
    /// </summary>
    public string[] ServerUrls { get; set; } = [];
    public string NetworkFolder { get; set; } = "";
    public string Account { get; set; } = "";
    public string Imei { get; set; } = "";
    public int Seed { get; set; }
    public long StartUnixMs { get; set; }
    public int SwipesPerRound { get; set; } = 20;
    public bool OpensOffers { get; set; } = true;
    public bool WatchesStamina { get; set; }
    public bool SignsIn { get; set; }
    public bool Doubles { get; set; }
    public bool Spins { get; set; }
    public bool ClaimsTasks { get; set; }
    public bool TriesOffers { get; set; }
    public bool JoinsQq { get; set; }
    public bool Withdraws { get; set; }

    /// <summary>The QQ number the player types when the game asks for one.</summary>
    public string Qq { get; set; } = "";

    /// <summary>How long the player plays a try-play offer's app before coming back, in game seconds.</summary>
    public int TryPlaySeconds { get; set; } = 90;
    public int VideoSeconds { get; set; } = 5;
    public double FrameMs { get; set; } = 125;
}

/// <summary>
/// One player of the lab: the real game with its start screen inside the simulated host, on its own manual clock
/// and its own preferences, played round after round as its habits say (swipes on the board, a bubble's paying
/// video, the stamina video). The lab moves time with <see cref="Step"/>; between sessions it does not step the
/// player at all, and the next session starts with the clock moved on to the lab's time.
/// </summary>
public sealed partial class LabPlayer : IDisposable
{
    /// <summary>A step gives up after this long on the game's clock.</summary>
    private const double StepTimeoutSeconds = 30;

    /// <summary>LAB_TRACE set: every step that gave up is told on stderr, with what was on the screen and the game's last log lines.</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("LAB_TRACE") is not null;

    private readonly PlayerSetup setup;
    private readonly HeadlessGame game;
    private readonly SimulatedHost host;
    private readonly SimAdNetwork network;
    private readonly ManualClock clock;
    private readonly InFlight wire;
    private readonly List<PlayStep> start;
    private readonly List<PlayStep> round;
    private List<PlayStep> current;
    private int index, swipes, attempt;
    private bool entered;
    private double stepStart, lastAct;

    /// <summary>Made from the lab's JSON (see <see cref="PlayerSetup"/>).</summary>
    public LabPlayer(string setupJson)
    {
        setup = JsonSerializer.Deserialize<PlayerSetup>(setupJson) ?? throw new ArgumentException("no player setup");
        clock = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds(setup.StartUnixMs), TimeSpan.Zero);
        var home = new Uri(setup.ServerUrl);
        wire = new InFlight([home, .. setup.ServerUrls.Select(u => new Uri(u)).Where(u => u.Authority != home.Authority)],
            moved => network!.CallbackUrl = new Uri(moved, SlideMerge.Protocol.RewardCallback.Route));
        var prefs = new MemoryPreferenceStore();
        // The agreement was accepted at an earlier start: the lab plays the game, not its first dialog.
        prefs.SetInt(PrefKeys.GameDialog, 1);
        game = new HeadlessGame(seed: setup.Seed, prefs: prefs, clock: clock, startScreen: true, transport: wire);
        network = new SimAdNetwork(setup.NetworkFolder) { CallbackUrl = new Uri(new Uri(setup.ServerUrl), SlideMerge.Protocol.RewardCallback.Route) };
        var options = HostSimOptions.FindDefault();
        options.ServerAddress = setup.ServerUrl;
        options.AdNetwork = network;
        options.WechatAccount = setup.Account;
        options.Device.Imei = setup.Imei;
        options.Ads.VideoSeconds = setup.VideoSeconds;
        options.Ads.LoadDelayMs = 300;
        options.Ads.SplashSeconds = 1;
        options.TryPlayBackgroundMs = setup.TryPlaySeconds * 1000;
        host = SimulatedHost.Attach(options);
        start =
        [
            Do("agree", () => { if (Shown(Login + "/DialogPanel")) Tap(Login + "/DialogPanel/AgreeBtn"); }, () => !Shown(Login + "/DialogPanel")),
            Do("log in", LogIn, () => Shown(Hud) && !Shown(Login), 3),
            Do("the splash goes", null, () => !Shown(HostRoot + "/Splash")),
        ];
        round =
        [
            Do("clear the screen", Clear, Quiet, 1),
            Do("start the board", () => { if (BoardState() != 1) RestartBoard(); }, () => BoardState() == 1, 2),
            Do("play", Swipe, () => swipes >= setup.SwipesPerRound, 0.3),
            .. (setup.WatchesStamina ? VideoSteps("the stamina video", Hud + "/TiLi/Button", OpenStamina) : []),
            .. (setup.OpensOffers
                ? [.. VideoSteps("a bubble's video", Hud + "/QiPao1/Button", OpenBubble),
                   .. DoubleSteps(AcceptBubble, () => lastClosed == "close a bubble's video"),
                   Do("take the envelope", () => TapIfShown(AcceptBubble + "/ShouXiaBtn"), () => !Shown(AcceptBubble), 2)]
                : Array.Empty<PlayStep>()),
            .. (setup.SignsIn ? SignInSteps() : []),
            .. (setup.Spins ? WheelSteps() : []),
            .. (setup.ClaimsTasks ? TaskSteps() : []),
            .. (setup.TriesOffers ? TryPlaySteps() : []),
            .. (setup.JoinsQq ? QqGroupSteps() : []),
            .. (setup.Withdraws ? [.. WithdrawSteps(wallet: true), .. WithdrawSteps(wallet: false)] : Array.Empty<PlayStep>()),
        ];
        current = start;
        game.Frame();
    }

    public int Rounds { get; private set; }
    public int Videos { get; private set; }
    public int Envelopes { get; private set; }
    public int Stalls { get; private set; }
    public bool LoggedIn { get; private set; }

    /// <summary>The player's id on the server once logged in, else 0.</summary>
    public int PlayerId => GameData.loginData?.user?.id ?? 0;

    /// <summary>
    /// Between two things: swiping on the board (or not in the game yet). A player puts the phone away at such a
    /// moment, not half-way through a video whose double would be hours late when it came back.
    /// </summary>
    public bool AtRest => current == start || index <= 2 && !Shown(Video);

    /// <summary>The player's clock, in Unix milliseconds.</summary>
    public long NowUnixMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Plays until the player's clock reaches <paramref name="untilUnixMs"/>; a clock far behind (the time between
    /// two sessions) is moved on in one go first, as a phone's game finds the time moved on when it comes back.
    /// </summary>
    public void Step(long untilUnixMs)
    {
        var behind = untilUnixMs - NowUnixMs;
        if (behind > 60_000)
        {
            clock.Advance(TimeSpan.FromMilliseconds(behind - setup.FrameMs));
            // Back after hours, a player starts afresh from whatever the screen shows (an envelope left open is taken,
            // not doubled: its double's time is long over), rather than carry on with the step it left off at.
            if (current == round) StartRound();
        }
        // Bounded: a frame a step, and never more frames than the span needs.
        var frames = (int)Math.Ceiling(Math.Max(0, untilUnixMs - NowUnixMs) / setup.FrameMs) + 1;
        for (var i = 0; i < frames && NowUnixMs < untilUnixMs; i++)
        {
            // The game's clock waits for the server as a phone's would not need to: a reply takes real
            // milliseconds, and a frame here takes less, so without the wait a reply would arrive seconds late
            // in game time. Bounded, so a server that never answers costs seconds, not the run.
            wire.WaitIdle(ReplyWaitMs);
            SpinWait.SpinUntil(() => network.Pending == 0, ReplyWaitMs);
            Act();
            // A tap or a drag runs frames of its own and may have taken the clock to the end already.
            var left = untilUnixMs - NowUnixMs;
            if (left <= 0) break;
            game.Frame(Math.Min(setup.FrameMs, left));
        }
        // The runtime keeps every log line; a player lives for days.
        game.ClearLogs();
    }

    private const int ReplyWaitMs = 5000;

    /// <summary>
    /// The game's transport with a count of the requests not answered yet and of those sent. With several instances
    /// it sends the game's requests to the one the player is at, and moves on to the next when that one is gone.
    /// </summary>
    private sealed class InFlight(Uri[] servers, Action<Uri> moved)
        : DelegatingHandler(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
    {
        private readonly object gate = new();
        private int count, at;
        private long sent;

        /// <summary>Requests sent, each instance's try counted.</summary>
        public long Sent => Interlocked.Read(ref sent);

        /// <summary>Times the player moved on to another instance.</summary>
        public int Moves => Volatile.Read(ref moves);

        private int moves;

        public void WaitIdle(int ms)
        {
            lock (gate)
            {
                if (count > 0) Monitor.Wait(gate, ms);
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (gate) count++;
            try
            {
                // Bounded: one request tries each instance once at most.
                for (var tried = 1; ; tried++)
                {
                    var index = Volatile.Read(ref at);
                    Interlocked.Increment(ref sent);
                    try
                    {
                        return await base.SendAsync(index == 0 ? request : To(request, servers[index]), cancellationToken).ConfigureAwait(false);
                    }
                    catch (HttpRequestException e) when (servers.Length > 1)
                    {
                        MoveOn(index);
                        // A refused connection carried nothing, so the request goes to the next instance as it is. One cut
                        // in flight may have been taken: the game sees the failure and tries again as on a phone.
                        if (e.HttpRequestError != HttpRequestError.ConnectionError || tried >= servers.Length) throw;
                    }
                }
            }
            finally
            {
                lock (gate)
                {
                    if (--count == 0) Monitor.PulseAll(gate);
                }
            }
        }

        private void MoveOn(int from)
        {
            var next = (from + 1) % servers.Length;
            if (Interlocked.CompareExchange(ref at, next, from) != from) return;
            Interlocked.Increment(ref moves);
            moved(servers[next]);
        }

        /// <summary>The game's request (made for the player's first instance) sent to <paramref name="server"/> instead.</summary>
        private static HttpRequestMessage To(HttpRequestMessage request, Uri server)
        {
            var uri = new UriBuilder(request.RequestUri!) { Scheme = server.Scheme, Host = server.Host, Port = server.Port }.Uri;
            var copy = new HttpRequestMessage(request.Method, uri) { Content = request.Content, Version = request.Version, VersionPolicy = request.VersionPolicy };
            foreach (var header in request.Headers) copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
            return copy;
        }
    }

    /// <summary>What the player did so far, as JSON for the lab.</summary>
    public string Figures() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["playerId"] = PlayerId, ["rounds"] = Rounds, ["videos"] = Videos, ["envelopes"] = Envelopes, ["stalls"] = Stalls, ["signIns"] = SignIns,
        ["doubles"] = Doubles, ["spins"] = Spins, ["taskClaims"] = TaskClaims, ["offersTried"] = OffersTried, ["qqJoins"] = QqJoins,
        ["withdrawals"] = Withdrawals, ["withdrawalsRefused"] = WithdrawalsRefused,
        ["loggedIn"] = LoggedIn, ["requests"] = wire.Sent, ["moves"] = wire.Moves, ["hongbao"] = GameData.loginData?.user?.hongbao ?? 0,
    });

    private void Act()
    {
        var step = current[index];
        var now = clock.Seconds;
        if (!entered)
        {
            entered = true;
            stepStart = lastAct = now;
            attempt = 0;
            Run(step);
            return;
        }
        if (step.Ready())
        {
            Next();
            return;
        }
        if (now - stepStart > step.TimeoutSeconds)
        {
            Stalls++;
            if (Trace) Console.Error.WriteLine($"stall {setup.Account} {clock.Seconds:0}: {step.Name} | {OnScreen()} | {string.Join(" / ", game.Logs.TakeLast(4))}");
            Next(done: false);
            return;
        }
        if (step.RetrySeconds > 0 && now - lastAct >= step.RetrySeconds)
        {
            lastAct = now;
            attempt++;
            Run(step);
        }
    }

    // A tap may find its object gone (a popup that closed itself a frame earlier): a stall, not the end of the player.
    private void Run(PlayStep step)
    {
        try
        {
            step.Act?.Invoke();
        }
        catch (InvalidOperationException)
        {
            Stalls++;
        }
    }

    // A step that gave up counts for nothing it would have done.
    private void Next(bool done = true)
    {
        var finished = current[index];
        entered = false;
        if (done && finished.Name.StartsWith("close ", StringComparison.Ordinal)) lastClosed = finished.Name;
        if (done && finished.Name is "close the stamina video" or "close a bubble's video" || done && signing && finished.Name == "close the sign-in video")
            Videos++;
        if (done && finished.Name == "take the envelope") Envelopes++;
        if (done && finished.Name == "close the sign-in video" && signing) SignIns++;
        if (done) finished.Done?.Invoke();
        if (++index < current.Count) return;
        index = 0;
        lastClosed = null;
        if (current == start) LoggedIn = true;
        else Rounds++;
        current = round;
        swipes = 0;
    }

    /// <summary>A step: what it does at its start (and again every <see cref="RetrySeconds"/>), when it is done, what its end counts.</summary>
    private sealed record PlayStep(string Name, Action? Act, Func<bool> Ready, double RetrySeconds, double TimeoutSeconds = StepTimeoutSeconds, Action? Done = null);

    private static PlayStep Do(string name, Action? act, Func<bool> ready, double retrySeconds = 0) => new(name, act, ready, retrySeconds);

    /// <summary>One video from its entry: the cool-down, the offer, the confirmation, the video to its close.</summary>
    private PlayStep[] VideoSteps(string what, string entry, string offer) =>
    [
        Do("cool down", null, Cooled),
        Do("clear the screen", Clear, Quiet, 1),
        Do("offer " + what, () => TapIfShown(entry), () => Popped(offer), 3),
        Do("ask for " + what, () => TapIfShown(offer + "/OpenBtn"), () => Shown("ConfirmPanel/Panel"), 3),
        Do("watch " + what, () => TapIfShown("ConfirmPanel/Panel/ConfirmBtn"), () => Shown(Video + "/CloseBtn"), 3),
        Do("close " + what, () => TapIfShown(Video + "/CloseBtn"), () => !Shown(Video), 1),
    ];

    private bool signing;

    /// <summary>The last step of this round that closed something to its end ("close a bubble's video").</summary>
    private string? lastClosed;

    /// <summary>
    /// Today's sign-in, once its videos are watched: the panel, its button, the confirmation, the video, the envelope.
    /// A day not open yet, or signed already, only opens and closes the panel.
    /// </summary>
    private PlayStep[] SignInSteps() =>
    [
        Do("clear the screen", Clear, Quiet, 1),
        Do("open the sign-in", () => { signing = false; TapPast(Hud + "/QianDao/Button"); }, () => Popped("SignInPanel/Panel"), 1),
        Do("sign in", () => { if (Popped(SignButton)) { signing = true; Tap(SignButton); } },
            () => Shown("ConfirmPanel/Panel") || !Shown(SignButton), 2),
        Do("watch the sign-in video", () => TapIfShown("ConfirmPanel/Panel/ConfirmBtn"), () => !signing || Shown(Video + "/CloseBtn"), 2),
        Do("close the sign-in video", () => TapIfShown(Video + "/CloseBtn"), () => !signing || !Shown(Video), 1),
        Do("close the sign-in", () => { Clear(); TapIfShown("SignInPanel/Panel/CloseBtn"); }, () => !Shown("SignInPanel/Panel") && Quiet(), 1),
    ];

    private const string SignButton = "SignInPanel/Panel/QianDaoBtn";

    /// <summary>Signs today has been signed by this player's own taps.</summary>
    public int SignIns { get; private set; }

    // An idle interstitial may come at any moment on the main screen: closed first, as a player would.
    private void TapPast(string path)
    {
        if (Shown(HostRoot + "/Interstitial/CloseBtn")) Tap(HostRoot + "/Interstitial/CloseBtn");
        else TapIfShown(path);
    }

    private bool Shown(string path) => game.Scene.Find(path) is { ActiveInHierarchy: true };

    // Popped to its full size (most panels pop to 1, the cash-out to 0.9); the wheel and the tasks pop to 0.85.
    private bool Popped(string path) => Popped(path, 0.899f);

    private void Tap(string path) => game.Tap(path);

    // The wheel and the tasks pop to 0.85 of their size; every other panel to 0.9 or more.
    private void TapIfShown(string path)
    {
        if (Popped(path, 0.849f)) game.Tap(path);
    }

    private void LogIn()
    {
        if (game.Scene.Find(Login + "/Toggle")?.GetComponent<Toggle>() is { IsOn: false }) Tap(Login + "/Toggle");
        else if (attempt == 0) return;
        else if (Shown(Login + "/WxLogin")) Tap(Login + "/WxLogin");
        else if (Shown(Login + "/GuestLogin")) Tap(Login + "/GuestLogin");
    }

    private void Swipe()
    {
        // A red envelope met on the board raises its offer: declined, and play goes on.
        if (!Quiet())
        {
            Clear();
            return;
        }
        if (BoardState() != 1)
        {
            RestartBoard();
            return;
        }
        (float dx, float dy)[] directions = [(-60, 0), (0, 60), (60, 0), (0, -60)];
        var (dx, dy) = directions[(swipes + setup.Seed) % directions.Length];
        game.Drag(Board + "/DragArea", (dx, dy));
        swipes++;
    }

    private void StartRound()
    {
        index = 0;
        entered = false;
        swipes = 0;
        lastClosed = null;
    }

    private void RestartBoard()
    {
        if (Shown(Board + "/ResultPanel/CloseBtn")) Tap(Board + "/ResultPanel/CloseBtn");
        else if (Shown(Board + "/StartBtn")) Tap(Board + "/StartBtn");
        else if (Shown(Board + "/ReStartBtn")) Tap(Board + "/ReStartBtn");
    }

    private IEnumerable<string> AllClosers()
    {
        foreach (var path in Closers) yield return path;
        foreach (var path in PanelClosers) yield return path;
        if (game.Scene.Find("RedPanel") is not { } red) yield break;
        foreach (var kind in new[] { "RedPack_Accept", "RedPack_Open" })
        {
            if (red.Find(kind) is not { } popups) continue;
            foreach (var popup in popups.Children)
                yield return $"RedPanel/{kind}/{popup.Name}/" + (kind == "RedPack_Accept" ? "ShouXiaBtn" : "CloseBtn");
        }
    }

    private void Clear()
    {
        foreach (var path in AllClosers())
        {
            if (!Shown(path)) continue;
            Tap(path);
            return;
        }
    }

    private bool Quiet() => AllClosers().All(p => !Shown(p));

    private static int BoardState() => GameUIPanelScript.instance?.gamestate ?? -1;

    private bool Cooled()
    {
        if (AdWaitPanel.instance is not { } w) return true;
        var cd = w.cd == 0 ? AdWaitPanel.VideoCooldown(GameData.s_permission_data?.config) : w.cd;
        return AdWaitPanel.SecondsToWait(Time.UnixSeconds, w.time_cd, cd, w.interval_time_cd, w.interval_cd) == 0;
    }

    public void Dispose()
    {
        host.Detach();
        game.Dispose();
        network.Dispose();
        wire.Dispose();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"lab player {setup.Account}");
}
