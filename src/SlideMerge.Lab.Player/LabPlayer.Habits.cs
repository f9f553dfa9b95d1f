using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;
using SlideMerge.Protocol;
using static SlideMerge.HostSim.PlayPaths;

namespace SlideMerge.Lab.Player;

/// <summary>
/// The habits past the board, each played by taps on the game's own screens as a player's thumb would: the double
/// video on a reward, the lucky wheel, the daily tasks, the try-play offers, the QQ group, and the withdrawal as soon
/// as the purse allows one.
/// </summary>
public sealed partial class LabPlayer
{
    private const string Confirm = "ConfirmPanel/Panel";
    private const string Wheel = "TurntablePanel/Panel";
    private const string Tasks = "EveryDayPanel/Panel";
    private const string Offers = "TryPlayPanel/Panel";
    private const string Group = "QQEnterNewPanel/Panel";
    private const string Cash = "CashOutPanel/Panel";
    private const string Gate = "QQEnterPanel/Panel";
    private const string Result = "ResultPanel/Panel";
    private const string Received = "RedPanel/RedPack_Accept/";

    /// <summary>
    /// The close buttons of the panels these habits open, in the order a player backs out of them: a step that gave up
    /// half-way leaves its panel open, and the next "clear the screen" closes it.
    /// </summary>
    private static readonly string[] PanelClosers =
    [
        Result + "/CloseBtn", Gate + "/CloseBtn", Group + "/CloseBtn", Offers + "/CloseBtn", Tasks + "/CloseBtn", Wheel + "/CloseBtn",
        Cash + "/CloseBtn", "SignInPanel/Panel/CloseBtn",
    ];

    /// <summary>Doubles watched to their end, by the player's own taps.</summary>
    public int Doubles { get; private set; }

    /// <summary>Spins of the wheel, each one a video watched.</summary>
    public int Spins { get; private set; }

    public int TaskClaims { get; private set; }
    public int OffersTried { get; private set; }
    public int QqJoins { get; private set; }

    /// <summary>Withdrawals the game told the player were made (some wait for review on the server).</summary>
    public int Withdrawals { get; private set; }

    /// <summary>Withdrawals the server answered with a refusal; the first refusal's words are kept.</summary>
    public int WithdrawalsRefused { get; private set; }

    public string? FirstWithdrawalRefusal { get; private set; }

    /// <summary>
    /// A run of steps that may not happen this round (nothing to claim, a purse too small): its first step decides,
    /// and the others then pass at once.
    /// </summary>
    private sealed class Flow
    {
        public bool On;
    }

    private static PlayStep When(string name, Flow f, Action? act, Func<bool> ready, double retrySeconds = 0, double timeoutSeconds = StepTimeoutSeconds,
        Action? done = null) =>
        new(name, () => { if (f.On) act?.Invoke(); }, () => !f.On || ready(), retrySeconds, timeoutSeconds, () => { if (f.On) done?.Invoke(); });

    private static PlayStep Decide(string name, Action decide) => new(name, decide, () => true, 0);

    /// <summary>A video asked for from a button of a panel: the cool-down, the ask, the confirmation, the video to its close.</summary>
    private PlayStep[] AskedVideo(string what, Flow f, Action ask, Action? watched = null) =>
    [
        When("cool down for " + what, f, CloseInterstitial, Cooled, 1),
        When("ask for " + what, f, ask, () => Shown(Confirm), 3),
        When("watch " + what, f, () => TapPast(Confirm + "/ConfirmBtn"), () => Shown(Video + "/CloseBtn"), 3),
        When("close " + what, f, () => TapIfShown(Video + "/CloseBtn"), () => !Shown(Video), 1, done: () =>
        {
            Videos++;
            watched?.Invoke();
        }),
    ];

    /// <summary>
    /// The double video on a reward's popup, when the player doubles (and the reward was <paramref name="expected"/>):
    /// the popup then counts on to the doubled amount.
    /// </summary>
    private PlayStep[] DoubleSteps(string popup, Func<bool> expected)
    {
        var f = new Flow();
        return
        [
            // The reward's popup comes when the server has credited it, and pops up to its size.
            new("the reward's popup", null, () => !setup.Doubles || !expected() || Popped(popup + "/JiaBeiBtn"), 0, 8),
            Decide("decide the double", () => f.On = setup.Doubles && Popped(popup + "/JiaBeiBtn")),
            .. AskedVideo("the double", f, () => TapPast(popup + "/JiaBeiBtn"), () => Doubles++),
            // The doubled amount comes into the same popup.
            When("the double counts", f, null, () => Shown(popup), 0, 10),
        ];
    }

    /// <summary>
    /// The lucky wheel: opened from the top bar; with no spins left its video brings ten, and every spin is a video of
    /// its own whose envelope comes once the wheel stops (doubled as the player doubles). Two turns a round.
    /// </summary>
    private PlayStep[] WheelSteps()
    {
        var open = new Flow();
        const string wheelPrize = Received + "1005";
        PlayStep[] Turn()
        {
            var t = new Flow();
            var spin = false;
            return
            [
                Decide("decide a turn", () => t.On = open.On),
                .. AskedVideo("the wheel's video", t, () =>
                {
                    spin = Shown(Wheel + "/ChouJiangBtn");
                    TapPast(spin ? Wheel + "/ChouJiangBtn" : Wheel + "/DuiHuanBtn");
                }, () =>
                {
                    if (spin) Spins++;
                }),
                When("the wheel stops", t, null, () => !spin || TurntablePanel.instance is { isChouJiangZhong: false } && Shown(wheelPrize), 0, 15),
                .. DoubleSteps(wheelPrize, () => t.On && spin),
                When("take the wheel's envelope", t, () => TapIfShown(wheelPrize + "/ShouXiaBtn"), () => !Shown(wheelPrize), 1),
            ];
        }
        return
        [
            Decide("the wheel", () => open.On = false),
            Do("clear the screen", Clear, Quiet, 1),
            new("open the wheel", () => TapPast(Hud + "/ZhuanPan/Button"),
                () => Popped(Wheel, 0.849f) && (Shown(Wheel + "/ChouJiangBtn") || Shown(Wheel + "/DuiHuanBtn")), 1, Done: () => open.On = true),
            .. Turn(),
            .. Turn(),
            When("close the wheel", open, () => TapPast(Wheel + "/CloseBtn"), () => !Shown(Wheel), 1),
        ];
    }

    /// <summary>The daily tasks, when one is done and not claimed: each claimable row's video, its envelope taken.</summary>
    private PlayStep[] TaskSteps()
    {
        var f = new Flow();
        PlayStep[] Claim(string row)
        {
            var c = new Flow();
            var button = $"{Tasks}/Items/{row}/{EveryDayItem.Root}LQBtn";
            var popup = Received + EveryDayItem.Rows[row].Point.ToString(CultureInfo.InvariantCulture);
            return
            [
                Decide("decide a claim", () => c.On = f.On && Popped(button, 0.849f)),
                .. AskedVideo("a task's video", c, () => TapPast(button), () => TaskClaims++),
                When("the task's envelope", c, null, () => Shown(popup), 0, 10),
                .. DoubleSteps(popup, () => c.On),
                When("take the task's envelope", c, () => TapIfShown(popup + "/ShouXiaBtn"), () => !Shown(popup), 1),
            ];
        }
        return
        [
            Decide("decide the tasks", () => f.On = TaskDone()),
            When("clear the screen", f, Clear, Quiet, 1),
            When("open the tasks", f, () => TapPast(Hud + "/MeiRi/Button"), () => Popped(Tasks, 0.849f), 1),
            .. EveryDayItem.Rows.Keys.Order(StringComparer.Ordinal).SelectMany(Claim),
            When("close the tasks", f, () => TapPast(Tasks + "/CloseBtn"), () => !Shown(Tasks), 1),
        ];
    }

    // What the task rows count (today's 2048 tiles) against their targets, as the top bar's button leads a player to look.
    private static bool TaskDone()
    {
        var progress = Prefs.GetInt(PrefKeys.Daily2048(Time.Today));
        return EveryDayItem.Rows.Values.Any(r => progress >= r.Count && Prefs.GetInt(PrefKeys.Daily2048Task(Time.Today, r.Count)) == 0);
    }

    private readonly HashSet<int> tried = new();

    /// <summary>
    /// The try-play offers: the list opened (which also settles what earlier offers earned), one offer not tried yet
    /// opened; the host opens its app over the game, and the player comes back when done with it.
    /// </summary>
    private PlayStep[] TryPlaySteps()
    {
        var f = new Flow();
        var row = -1;
        var id = 0;
        return
        [
            Do("clear the screen", Clear, Quiet, 1),
            Do("open the offers", () => TapPast(Hud + "/ShiWan/Button"), () => Popped(Offers) && TryPlayPanel.instance?.itemList is { Count: > 0 }, 1),
            Decide("pick an offer", () =>
            {
                row = -1;
                var rows = TryPlayPanel.instance?.itemList ?? [];
                for (var i = 0; i < rows.Count && row < 0; i++)
                {
                    if (rows[i].GameObject.ActiveInHierarchy && rows[i].shown is { } m && !tried.Contains(m.id))
                    {
                        row = i;
                        id = m.id;
                    }
                }
                f.On = row >= 0;
            }),
            When("try the offer", f, () => TapIfShown($"{Offers}/Scroll View/Viewport/Content/Item{row}/{ShiWanItem.Root}QianWangBtn"),
                () => host.InBackground, 3, done: () =>
                {
                    OffersTried++;
                    tried.Add(id);
                }),
            When("back from the offer", f, null, () => !host.InBackground, 0, setup.TryPlaySeconds + StepTimeoutSeconds),
            Do("close the offers", () => TapPast(Offers + "/CloseBtn"), () => !Shown(Offers), 1),
        ];
    }

    private bool joined;

    /// <summary>The QQ group the top bar offers, joined once: the host opens it in QQ and the player comes back.</summary>
    private PlayStep[] QqGroupSteps()
    {
        var f = new Flow();
        return
        [
            Decide("decide the QQ group", () => f.On = !joined),
            When("clear the screen", f, Clear, Quiet, 1),
            When("open the QQ group", f, () => TapPast(Hud + "/EnterQQ/Button"), () => Popped(Group), 1),
            When("join the QQ group", f, () => TapIfShown(Group + "/YiJianBtn"), () => host.InBackground, 3, done: () =>
            {
                joined = true;
                QqJoins++;
            }),
            When("back from QQ", f, null, () => !host.InBackground),
            When("close the QQ group", f, () => TapIfShown(Group + "/CloseBtn"), () => !Shown(Group), 1),
        ];
    }

    // A player that left the QQ gate without joining does not ask again that day.
    private DateTime declinedGate;

    /// <summary>
    /// A withdrawal as soon as the purse allows one: the cash-out panel, the largest amount the purse and today's videos
    /// allow, the button, the withdrawal's video; the QQ gate when the server asks for the group first (the number
    /// typed and bound, the group opened, the held withdrawal sent again on the way back), then the result.
    /// </summary>
    private PlayStep[] WithdrawSteps(bool wallet)
    {
        var f = new Flow();
        var open = new Flow();
        var tab = Cash + (wallet ? "/TXPanel1" : "/TXPanel2");
        var button = tab + (wallet ? "/LJTXBtn" : "/MSTXBtn");
        var slot = -1;
        var bound = false;
        string Toggle() => $"{tab}/Scroll View/Viewport/Content/Item{slot}/Toggle";
        return
        [
            Decide("decide a withdrawal", () => f.On = open.On = declinedGate != Time.Today && Affordable(wallet, known: true) >= 0),
            When("clear the screen", f, Clear, Quiet, 1),
            When("open the cash-out", f, () => TapPast(Hud + "/TiXian/Button"), () => Popped(Cash) && CashOutPanel.instance is { } c && List(c, wallet).Count > 0, 2),
            When("the tab", f, () => { if (!wallet) TapIfShown(Cash + "/Tabs/Tab2"); }, () => Shown(tab), 1),
            Decide("pick an amount", () =>
            {
                slot = f.On ? Affordable(wallet, known: false) : -1;
                f.On = slot >= 0;
                bound = false;
            }),
            When("choose it", f, () => { if (Component<Toggle>(Toggle()) is { IsOn: false }) Tap(Toggle()); }, () => Component<Toggle>(Toggle()) is { IsOn: true }, 1),
            When("cool down for the withdrawal", f, CloseInterstitial, Cooled, 1),
            When("withdraw", f, () => TapPast(button), () => Shown(Confirm) || Popped(Result) || Popped(Gate), 5),
            When("watch the withdrawal video", f, () => TapPast(Confirm + "/ConfirmBtn"), () => Shown(Video + "/CloseBtn") || Popped(Result) || Popped(Gate), 3),
            When("close the withdrawal video", f, () => TapIfShown(Video + "/CloseBtn"), () => !Shown(Video), 1, done: () => Videos++),
            When("the answer", f, null, () => Popped(Result) || Popped(Gate)),
            When("the QQ gate", f, () =>
            {
                if (!Shown(Gate)) return;
                if (!setup.JoinsQq)
                {
                    declinedGate = Time.Today;
                    TapIfShown(Gate + "/CloseBtn");
                    return;
                }
                if (bound) return;
                if (Component<InputField>(Gate + "/QQInput") is { } input) input.Value = setup.Qq;
                TapIfShown(Gate + "/BindBtn");
                bound = true;
                QqJoins++;
            }, () => Popped(Result) || !Shown(Gate), 3, 60),
            When("the result", f, () =>
            {
                if (!Shown(Result)) return;
                var text = Component<Text>(Result + "/Content1")?.Content;
                if (text == CashOutPanel.Success) Withdrawals++;
                else
                {
                    WithdrawalsRefused++;
                    FirstWithdrawalRefusal ??= text;
                }
                Tap(Result + "/CloseBtn");
            }, () => !Shown(Result), 1),
            When("close the cash-out", open, () => TapIfShown(Cash + "/CloseBtn"), () => !Shown(Cash), 1),
        ];
    }

    private static List<S_MoneyList_Data_Data> List(CashOutPanel c, bool wallet) => wallet ? c.tiXianDic1 : c.tiXianDic2;

    /// <summary>
    /// The slot of the largest amount the purse and today's videos allow, or -1; before the panel was first opened
    /// (<paramref name="known"/> with no list yet) the smallest first withdrawal is what the player hopes for.
    /// </summary>
    private static int Affordable(bool wallet, bool known)
    {
        var purse = wallet ? GameData.loginData?.user?.hongbao ?? 0 : GameData.loginData?.user?.balance ?? 0;
        var list = CashOutPanel.instance is { } c ? List(c, wallet) : [];
        if (list.Count == 0) return known && CashRules.Fits(CashRules.PriceText(CashRules.ForcedPrice), purse) ? 0 : -1;
        var videos = CSJSDK_RewardAd.GetVideoCount();
        var best = -1;
        for (var i = 0; i < list.Count && i < CashOutPanel.Slots; i++)
        {
            var e = list[i];
            if (e.limit == 0 || e.day_ad_count > videos || !CashRules.Fits(CashRules.PriceText(e.price), purse)) continue;
            if (best < 0 || e.price > list[best].price) best = i;
        }
        return best;
    }

    private T? Component<T>(string path) where T : class => game.Scene.Find(path)?.GetComponent<T>();

    private void CloseInterstitial()
    {
        if (Shown(HostRoot + "/Interstitial/CloseBtn")) Tap(HostRoot + "/Interstitial/CloseBtn");
    }

    private bool Popped(string path, float scale)
    {
        if (game.Scene.Find(path) is not { ActiveInHierarchy: true } o) return false;
        for (var p = o; p != null; p = p.Parent)
            if (p.LocalScale.X < scale) return false;
        return true;
    }

    private string OnScreen()
    {
        var parts = new List<string>();
        foreach (var root in game.Scene.Root.Children)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var c in root.Children)
                if (c.ActiveInHierarchy && (c.Name == "Panel" || root.Name is "RedPanel" or HostRoot))
                    foreach (var d in root.Name == "RedPanel" ? c.Children.Where(x => x.ActiveInHierarchy) : [c])
                        parts.Add($"{root.Name}/{(d == c ? c.Name : c.Name + "/" + d.Name)}@{c.LocalScale.X:0.00}");
        }
        parts.Add("toast=" + ToastLayoutScript.instance?.CurrentText);
        return string.Join(' ', parts);
    }
}
