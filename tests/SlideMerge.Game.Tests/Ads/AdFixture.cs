using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Tests.Startup;
using SlideMerge.HostSim;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>
/// The game with its start screen inside the simulated host, logged in against the real local server on
/// loopback, with its ad kinds started: the ground every advertising flow test stands on.
/// </summary>
public sealed class AdRun : GameDriver, IDisposable
{
    private readonly List<(string Event, object[] Args)> events = new();

    private AdRun(FlowServer server, FlowGame run)
        : base(run.Game)
    {
        Server = server;
        Run = run;
    }

    public FlowServer Server { get; }
    public FlowGame Run { get; }
    public SimulatedHost Host => Run.Host!;

    /// <summary>The "Video_Point_" events seen, with their arguments.</summary>
    public IReadOnlyList<(string Event, object[] Args)> Events => events;

    /// <summary>
    /// A server with <paramref name="settings"/> and numbered settings <paramref name="config"/> changed, a
    /// game inside the host (changed by <paramref name="host"/>) logged in to the main screen, every ad kind
    /// started, keys in stock. Videos play for one second.
    /// </summary>
    public static AdRun Start(Action<ServerSettings>? settings = null, IReadOnlyDictionary<string, string?>? config = null,
        Action<HostSimOptions>? host = null, bool waitForAds = true)
    {
        var server = FlowServer.Start(settings, p =>
        {
            if (config == null) return;
            var map = (JsonObject)p["config"]!;
            foreach (var (k, v) in config)
            {
                if (v == null) map.Remove(k);
                else map[k] = v;
            }
        });
        FlowGame? run = null;
        try
        {
            run = FlowGame.Start(server, true, FlowGame.Agreed(), o =>
            {
                o.PermissionAnswer = "0";
                o.Ads.VideoSeconds = 1;
                o.Ads.LoadDelayMs = 200;
                o.Ads.SplashSeconds = 1;
                host?.Invoke(o);
            });
            var ad = new AdRun(server, run);
            run.LogInToMainScreen();
            if (waitForAds)
            {
                run.Until(() => ad.Host.Interstitial.Initialised != null && AdKeyMng.instance!.Count > 0, 15_000, "the ad kinds did not start");
                run.Until(() => ad.Host.RewardAd.ReadyCount >= 1, 10_000, "no rewarded video was loaded");
            }
            return ad;
        }
        catch
        {
            run?.Dispose();
            server.Dispose();
            throw;
        }
    }

    /// <summary>Listens for "Video_Point_" + <paramref name="point"/>.</summary>
    public void Listen(int point)
    {
        var name = MessageDefine.VideoPoint(point);
        EventMsgMgr.RegisterEvent(name, args => events.Add((name, args)));
    }

    public int PlayerId => GameData.loginData!.user!.id;

    public JsonElement Player() => FlowServer.Blocking(() => Server.Server.Admin.PlayerAsync(PlayerId));

    /// <summary>Today's showings of the player, by ad type code and status (1 registered, 2 started, 3 recorded).</summary>
    public int Showings(int typeCode, int status) =>
        Prop(Player(), "showingsToday").EnumerateArray()
            .Where(s => Prop(s, "typeCode").GetInt32() == typeCode && Prop(s, "status").GetInt32() == status)
            .Sum(s => (int)Prop(s, "count").GetInt64());

    /// <summary>Credited red envelopes of the player.</summary>
    public long Rewards => Prop(Player(), "rewards").GetInt64();

    public long Hongbao => Prop(Prop(Player(), "player"), "hongbao").GetInt64();

    public long KeysUnused => Prop(Player(), "keysUnused").GetInt64();

    private static JsonElement Prop(JsonElement e, string name) =>
        e.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)).Value;

    public void Queue(params QueuedReply[] replies) => Server.Queue(replies);

    public bool ConfirmShown => Shown("ConfirmPanel/Panel");

    public bool VideoOnScreen => Host.RewardAd.Showing != null;

    /// <summary>Asks for a video of <paramref name="point"/> and says yes on the confirm panel.</summary>
    public void AskAndConfirm(int point)
    {
        AdWaitPanel.instance!.Show(point);
        Game.Frame();
        Assert.True(ConfirmShown, "the confirm panel did not open");
        Game.Tap("ConfirmPanel/Panel/ConfirmBtn");
    }

    /// <summary>Taps an offer's button (<paramref name="path"/>) and, once its popup has popped in, the popup's open button.</summary>
    public void OpenOffer(string path, int point)
    {
        Game.Tap(path);
        var open = "RedPanel/RedPack_Open/" + point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run.Until(() => Shown(open) && Game.Find(open).LocalScale.X >= 0.999f, 2_000, "the offer's popup did not open");
        Game.Tap(open + "/OpenBtn");
    }

    /// <summary>Waits for the video on screen to count down and closes it with its button.</summary>
    public void WatchAndClose()
    {
        Run.Until(() => VideoOnScreen, 10_000, "no video came on screen");
        var close = $"{SimulatedHost.RootName}/{SimRewardAd.OverlayName}/CloseBtn";
        Run.Until(() => Game.Find(close).ActiveInHierarchy, 10_000, "the video's close button never showed");
        Game.Tap(close);
    }

    public void Dispose()
    {
        Run.Dispose();
        Server.Dispose();
    }
}
