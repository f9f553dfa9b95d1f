using System.Text.Json;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Ads;
using SlideMerge.HostSim;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>
/// The game on its main screen inside the simulated host, against the real local server, with the reward
/// and cash-out panels' paths and the server's records of the player at hand.
/// </summary>
public sealed class RewardRun : GameDriver, IDisposable
{
    public const string Open = "RedPanel/RedPack_Open/";
    public const string Accept = "RedPanel/RedPack_Accept/";
    public const string Cash = "CashOutPanel/Panel/";
    public const string Wallet = Cash + "TXPanel1/";
    public const string TryPlay = Cash + "TXPanel2/";
    public const string Gate = "QQEnterPanel/Panel/";
    public const string Result = "ResultPanel/Panel/";

    // Only the rewarded video draws on keys here: the other ad kinds are held at a maximum of 0.
    private static readonly Dictionary<string, string?> OnlyVideos = new() { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" };

    private RewardRun(AdRun ad)
        : base(ad.Game) => Ad = ad;

    public AdRun Ad { get; }
    public SimulatedHost Host => Ad.Host;

    /// <summary>
    /// A logged-in game. <paramref name="settings"/> changes the server (its permission record is
    /// <c>s.Permission</c>); <paramref name="config"/> changes numbered settings on top of "only videos".
    /// </summary>
    public static RewardRun Start(Action<ServerSettings>? settings = null, Action<HostSimOptions>? host = null,
        IReadOnlyDictionary<string, string?>? config = null, bool waitForAds = true)
    {
        var map = new Dictionary<string, string?>(OnlyVideos);
        foreach (var (k, v) in config ?? new Dictionary<string, string?>()) map[k] = v;
        return new RewardRun(AdRun.Start(settings, map, host, waitForAds));
    }

    /// <summary>Withdrawals without a video, the QQ rule or a day's videos, so a test reaches the request stage by a tap.</summary>
    public static void PlainWithdrawals(ServerSettings s)
    {
        foreach (var e in s.Pay.Wallet.Concat(s.Pay.TryPlay)) e.DayAdCount = 0;
        s.Pay.WithdrawNeedAd = false;
        s.Pay.WalletNeedsQq = false;
        s.Pay.TryPlayNeedsQq = false;
    }

    public JsonElement Player() => Ad.Player();

    public long Hongbao => Ad.Hongbao;

    public long Balance => Prop(Prop(Player(), "player"), "balance").GetInt64();

    public string? Qq => Prop(Prop(Player(), "player"), "qq") is { ValueKind: JsonValueKind.String } q ? q.GetString() : null;

    /// <summary>The player's withdrawals on the server, newest first.</summary>
    public List<JsonElement> Withdrawals() => Prop(Player(), "withdrawals").EnumerateArray().ToList();

    public void Credit(long hongbao, long balance = 0) =>
        FlowServerCredit(hongbao, balance);

    private void FlowServerCredit(long hongbao, long balance) =>
        Startup.FlowServer.Blocking(() => Ad.Server.Server.Admin.CreditAsync(Ad.PlayerId, hongbao, balance));

    public void Queue(params QueuedReply[] replies) => Ad.Queue(replies);

    public int Requests(string path) => Ad.Server.Requests.Count(path);

    public static JsonElement Prop(JsonElement e, string name) =>
        e.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Opens the cash-out panel with the HUD's button and waits for its pop-in.</summary>
    public CashOutPanel OpenCashOut()
    {
        Tap("OperatePanel/Panel/TiXian/Button");
        Until(() => Game.Find(Cash.TrimEnd('/')).LocalScale.X >= 0.899f && Shown(Cash), 10_000, "the cash-out panel did not open");
        return CashOutPanel.instance!;
    }

    /// <summary>Waits for <paramref name="n"/> withdrawal request stages in all to have run to their end.</summary>
    public void UntilRequestsEnded(int n, double ms = 60_000) =>
        Until(() => Game.Logs.Count(l => l == CashOutPanel.EndLog) >= n, ms, n + " withdrawal requests did not end");

    /// <summary>Waits out the video cool-downs of the ad wait panel, so the next video may be asked for.</summary>
    public void CoolDown() => Game.Run(20_000, 100);

    /// <summary>Says yes on the ad wait panel's confirm panel and watches the video to its close.</summary>
    public void ConfirmAndWatch()
    {
        Until(() => Ad.ConfirmShown, 5_000, "the confirm panel did not open");
        Tap("ConfirmPanel/Panel/ConfirmBtn");
        Ad.WatchAndClose();
    }

    public void Dispose() => Ad.Dispose();
}
