using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Board;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Grow;
using SlideMerge.Game.Net;
using SlideMerge.Game.Rewards;
using SlideMerge.HostSim;
using static SlideMerge.Desktop.Tour.TourStep;

namespace SlideMerge.Desktop.Tour;

/// <summary>
/// The scripted session of ./run.sh --tour: a first start in an empty data folder, the agreement, the
/// WeChat login through the simulated host, the board, the panels, the logout, and the start screen's
/// toast. A new screen is one more line here; its picture is NAME.png.
/// </summary>
public static class GameTour
{
    private const string Login = "LoginPanel";
    private const string Hud = "OperatePanel/Panel";
    private const string Board = "GamePanel/Game";
    private const string HostSim = SimulatedHost.RootName;
    private const string Video = SimulatedHost.RootName + "/" + SimRewardAd.OverlayName;
    private const string Offer = "RedPanel/RedPack_Open/";
    private const string Received = "RedPanel/RedPack_Accept/";
    private const string OpenBubble = "RedPanel/RedPack_Open/1001";
    private const string AcceptBubble = "RedPanel/RedPack_Accept/1001";
    private const string OpenStamina = "RedPanel/RedPack_Open/1006";
    private const string Cash = "CashOutPanel/Panel";
    private const string Gate = "QQEnterPanel/Panel";

    public static IReadOnlyList<TourStep> Steps { get; } =
    [
        Shot("agreement", null, t => t.Shown(Login + "/DialogPanel")),
        // Agreeing ticks the toggle; the host's permission answer then starts the WeChat login by itself.
        Do("agree", t => t.Tap(Login + "/DialogPanel/AgreeBtn"), t => !t.Shown(Login + "/DialogPanel")),
        Do("log in", LogIn, t => t.Shown(Hud) && !t.Shown(Login) && IdShown(t), retrySeconds: 6),
        // With ads on the start's splash covers the screen for a few seconds.
        Do("the splash goes", null, t => !t.Shown(HostSim + "/Splash")),
        Do("start the board", t => t.Tap(Board + "/StartBtn"), t => BoardState() == 1 && Tiles() >= 1),
        // A swipe a try, round the four directions, until the board shows a few tiles.
        Do("play", Swipe, t => Tiles() >= 3 && MovesDone() && !t.Shown("ConfirmPanel/Panel") && !OfferShown(t), retrySeconds: 0.6),
        Shot("main", null, t => t.Shown(Hud) && Tiles() >= 3 && MovesDone() && NoToast() && !t.Shown("ConfirmPanel/Panel") && !OfferShown(t)),
        Shot("personal", t => t.Tap(Hud + "/Personal/Button"), t => t.Popped("PersonalPanel/Panel")),
        Do("close the personal panel", t => t.Tap("PersonalPanel/Panel/CloseBtn"), t => !t.Shown("PersonalPanel/Panel")),
        // F1's developer console over the game.
        Shot("console", t => t.Console?.Toggle(), t => t.Console?.IsOpen == true),
        Do("close the console", t => t.Console?.Toggle(), t => t.Console?.IsOpen == false),
        // The withdrawal's outcome, as the cash-out opens it.
        Shot("result", _ => Require(ResultPanel.instance).Show("提现成功", true, 1, "0.3"), t => t.Popped("ResultPanel/Panel")),
        Do("close the result", t => t.Tap("ResultPanel/Panel/CloseBtn"), t => !t.Shown("ResultPanel/Panel")),
        // The board's end, as its last move ends it.
        Shot("gameover", _ => Require(GameUIPanelScript.instance).SetGameOver(), t => t.Shown(Board + "/ResultPanel") && BoardState() == 2),
        Do("close the game over", t => t.Tap(Board + "/ResultPanel/CloseBtn"), t => !t.Shown(Board + "/ResultPanel")),
        // The banner in its strip between the scores and the board, 10 s after the ads started.
        Shot("banner", null, t => t.Shown(SimulatedHost.FeedRootName + "/Banner") && t.Shown(Hud) && !t.Shown("PersonalPanel/Panel")),
        // A bubble's red envelope: the offer, the confirm panel, the simulated video counting down, the amount counted up.
        Shot("redpack_open", t => t.Tap(Hud + "/QiPao1/Button"), t => t.Popped(OpenBubble)),
        Shot("confirm", t => t.Tap(OpenBubble + "/OpenBtn"), t => t.Shown("ConfirmPanel/Panel")),
        Shot("video", t => t.Tap("ConfirmPanel/Panel/ConfirmBtn"), t => t.Shown(Video) && VideoCountdown(t) is { Length: > 0 }),
        Do("close the video", t => t.Tap(Video + "/CloseBtn"), t => !t.Shown(Video), retrySeconds: 1),
        Shot("redpack_accept", null, t => t.Popped(AcceptBubble) && Counted(t)),
        // Taken: its coins fly up to the purse, which then counts up.
        Shot("coins", t => t.Tap(AcceptBubble + "/ShouXiaBtn"), t => !t.Shown(AcceptBubble) && CoinsHalfway(t)),
        Do("the coins land", null, t => t.Scene.Find(CoinFlight.LayerName) is not { } layer || layer.Children.Count == 0),
        // Ten seconds untouched on the main screen bring the interstitial.
        Shot("interstitial", null, t => t.Shown(HostSim + "/Interstitial")),
        Do("close the interstitial", t => t.Tap(HostSim + "/Interstitial/CloseBtn"), t => !t.Shown(HostSim + "/Interstitial"), retrySeconds: 1),
        // The next video may be asked for once the cool-down after the last one has run out.
        Do("cool down", null, t => AdWaitPanel.instance is { } w && Cooled(w)),
        Do("offer stamina", t => { Host()?.RewardAd.SetReadyCount(0); t.Tap(Hud + "/TiLi/Button"); }, t => t.Popped(OpenStamina)),
        Do("ask with no video ready", t => t.Tap(OpenStamina + "/OpenBtn"), t => t.Shown("ConfirmPanel/Panel")),
        Shot("adwait", t => t.Tap("ConfirmPanel/Panel/ConfirmBtn"), t => t.Shown("AdWaitPanel/Panel")),
        // A touch now and then keeps the idle interstitial away while the countdown runs out.
        Do("the countdown runs out", t => t.Tap("AdWaitPanel/Panel/Card"), t => !t.Shown("AdWaitPanel/Panel"), retrySeconds: 3),
        // The host asks the game to load a video again, as it does when its stock has run dry.
        Do("close the stamina offer", t => { Host()?.RewardAd.AskForLoad(); t.Tap(OpenStamina + "/CloseBtn"); }, t => !t.Shown(OpenStamina) && Host()?.RewardAd.ReadyCount >= 1),
        // A withdrawal of 0.3 yuan: the console puts it in the purse, the video plays, the QQ gate holds the
        // request until a number is bound and the player is back from QQ, then the result and the record.
        Do("credit 0.30", t => t.Console?.CreditHongBao().Forget("credit"), t => t.Console?.Status.StartsWith("玩家", StringComparison.Ordinal) == true),
        Shot("cashout", t => t.Tap(Hud + "/TiXian/Button"), t => t.Shown(Cash) && t.Find(Cash).LocalScale.X >= 0.899f && Yuan(t) >= 0.3f && NoToast()),
        Do("cool down again", null, t => AdWaitPanel.instance is { } w && Cooled(w)),
        Do("withdraw 0.3", t => t.Tap(Cash + "/TXPanel1/LJTXBtn"), t => t.Shown("ConfirmPanel/Panel"), retrySeconds: 5),
        Do("watch the withdrawal video", t => t.Tap("ConfirmPanel/Panel/ConfirmBtn"), t => t.Shown(Video)),
        Do("close the withdrawal video", t => t.Tap(Video + "/CloseBtn"), t => !t.Shown(Video), retrySeconds: 1),
        Shot("qqgate", null, t => t.Popped(Gate) && t.Shown(Gate + "/QQInput")),
        Do("bind a QQ number", BindQq, t => t.Shown(Gate + "/CloseBtn/MaskParent")),
        Shot("withdraw_result", null, t => t.Popped("ResultPanel/Panel") && ResultText(t) == CashOutPanel.Success && !t.Shown(Gate)),
        Do("close the withdrawal result", t => t.Tap("ResultPanel/Panel/CloseBtn"), t => !t.Shown("ResultPanel/Panel")),
        // The records on a slow server: the spinner turns while the list is on its way.
        Do("slow the server", SlowRecords, t => slowQueued?.IsCompleted == true),
        Shot("busy", t => t.Tap(Cash + "/TXPanel1/TXJLBtn"), t => BusySpinner.instance?.IsShown == true),
        Shot("records", null, t => t.Popped("RecordPanel/Panel") && RecordPanel.instance?.itemList.Any(r => r.ActiveSelf) == true && BusySpinner.instance?.IsShown == false),
        Do("close the records", t => t.Tap("RecordPanel/Panel/CloseBtn"), t => !t.Shown("RecordPanel/Panel")),
        Do("close the cash-out panel", t => t.Tap(Cash + "/CloseBtn"), t => !t.Shown(Cash)),
        Shot("qqnew", t => t.Tap(Hud + "/EnterQQ/Button"), t => t.Popped("QQEnterNewPanel/Panel")),
        Do("close the QQ panel", t => t.Tap("QQEnterNewPanel/Panel/CloseBtn"), t => !t.Shown("QQEnterNewPanel/Panel")),
        // The personal panel makes room for a native ad card under it.
        Shot("native", t => t.Tap(Hud + "/Personal/Button"), t => t.Popped("PersonalPanel/Panel") && t.Shown(SimulatedHost.FeedRootName + "/NativeAd") && t.Shown("AdUIPanel/NativeAdPanel/BG")),
        Do("close the personal panel again", t => t.Tap("PersonalPanel/Panel/CloseBtn"), t => !t.Shown("PersonalPanel/Panel")),
        // The sign-in before today's ads are watched: the count in red, the "not yet" button.
        Do("open the sign-in", t => TapPast(t, Hud + "/QianDao/Button"), t => t.Shown("SignInPanel/Panel"), retrySeconds: 1),
        Shot("signin", null, t => t.Popped("SignInPanel/Panel") && t.Shown("SignInPanel/Panel/WeiQianDaoBtn")),
        Do("close the sign-in", t => t.Tap("SignInPanel/Panel/CloseBtn"), t => !t.Shown("SignInPanel/Panel")),
        // The wheel as the end of its spins video leaves it (ten spins), then turning as after a spin video.
        Do("get spins", _ => VideoWatched(VideoPoints.LuckyWheelSupplement), t => PoppedTo(t, "TurntablePanel/Panel", 0.85f) && t.Shown("TurntablePanel/Panel/ChouJiangBtn")),
        Shot("wheel", _ => SpinWatched(), t => TurntablePanel.instance is { isChouJiangZhong: true, seq.Elapsed: > 1f }),
        // A tour spin has no ad record behind it: the server credits nothing and the popup is taken off again.
        Do("the wheel stops", null, t => TurntablePanel.instance is { isChouJiangZhong: false } && !t.Shown(Received + "1005") && NoToast()),
        // Left untouched while it turned, the main screen may have brought its interstitial.
        Do("close an interstitial", CloseInterstitial, t => !t.Shown(HostSim + "/Interstitial"), retrySeconds: 1),
        Do("close the wheel", t => TapPast(t, "TurntablePanel/Panel/CloseBtn"), t => !t.Shown("TurntablePanel/Panel"), retrySeconds: 1),
        // The daily tasks after seven 2048 tiles today: two rows to claim, the third at 7/10.
        Do("open the tasks", t => { Prefs.SetInt(PrefKeys.Daily2048(Time.Today), 7); TapPast(t, Hud + "/MeiRi/Button"); }, t => t.Shown("EveryDayPanel/Panel"), retrySeconds: 1),
        Shot("tasks", null, t => PoppedTo(t, "EveryDayPanel/Panel", 0.85f)),
        Do("close the tasks", t => TapPast(t, "EveryDayPanel/Panel/CloseBtn"), t => !t.Shown("EveryDayPanel/Panel"), retrySeconds: 1),
        // The try-play offers, one row per offer the server lists.
        Do("open the offers", t => TapPast(t, Hud + "/ShiWan/Button"), t => t.Shown("TryPlayPanel/Panel"), retrySeconds: 1),
        Shot("tryplay", null, t => t.Popped("TryPlayPanel/Panel") && TryPlayPanel.instance?.itemList is { Count: >= 3 }),
        Do("close the offers", t => TapPast(t, "TryPlayPanel/Panel/CloseBtn"), t => !t.Shown("TryPlayPanel/Panel"), retrySeconds: 1),
        // The tree shaking in the middle of a harvest.
        Do("open the tree", t => TapPast(t, "GrowPanel/EntryBtn"), t => t.Shown("GrowPanel/Game"), retrySeconds: 1),
        // Water and a speed-up first: each hangs a coin on the tree (and opens its offer, closed again).
        Do("water the tree", t => t.Tap("GrowPanel/Game/ImageList/JiaoSuiBtn"), t => t.Popped(Offer + VideoPoints.GrowWater)),
        Do("close the water's offer", t => t.Tap(Offer + VideoPoints.GrowWater + "/CloseBtn"), t => !t.Shown(Offer + VideoPoints.GrowWater)),
        Do("speed the tree up", t => t.Tap("GrowPanel/Game/ImageList/JiaSuBtn"), t => t.Popped(Offer + VideoPoints.GrowSpeedUp)),
        Do("close the speed-up's offer", t => t.Tap(Offer + VideoPoints.GrowSpeedUp + "/CloseBtn"),
            t => !t.Shown(Offer + VideoPoints.GrowSpeedUp) && GameUIPanelScript_orvel.instance?.Growth >= 2),
        Shot("grow", t => t.Tap("GrowPanel/ShouHuoBtn"), t => GameUIPanelScript_orvel.instance?.seq is { IsActive: true, Elapsed: > 0.5f and < 1.2f }),
        Do("the harvest ends", null, t => t.Popped(Offer + "1003")),
        Do("close the harvest's offer", t => t.Tap(Offer + "1003/CloseBtn"), t => !t.Shown(Offer + "1003")),
        Do("close the tree", t => t.Tap("GrowPanel/Game/CloseBtn"), t => !t.Shown("GrowPanel/Game")),
        Do("open the personal panel", t => t.Tap(Hud + "/Personal/Button"), t => t.Popped("PersonalPanel/Panel")),
        Do("ask to log out", t => t.Tap("PersonalPanel/Panel/ZhuXiaoBtn"), t => t.Shown("Dialog/Panel/ConfirmBtn")),
        Do("log out", t => t.Tap("Dialog/Panel/ConfirmBtn"), t => t.Shown(Login) && !t.Shown("Dialog/Panel")),
        // Back on the start screen after the agreement: the toggle ticked and the login button waiting.
        Shot("login", null, t => t.Shown(Login + "/WxLogin") && Toggle(t)?.IsOn == true && !t.Shown(Login + "/Mask") && NoToast()),
        Do("untick the agreement", t => t.Tap(Login + "/Toggle"), t => Toggle(t)?.IsOn == false),
        Shot("toast", t => t.Tap(Login + "/WxLogin"), t => ToastLayoutScript.instance?.CurrentText == LoginPanel.ToastAgree),
    ];

    private static Task? slowQueued;

    /// <summary>How long the slowed records answer keeps the player waiting.</summary>
    public const int SlowReplyMs = 2500;

    // The next records list takes its time on the server (a delay-only reply: the real list comes after it).
    private static void SlowRecords(TourContext t)
    {
        slowQueued = t.Server is { } server
            ? server.Admin.QueueAsync(new SlideMerge.Server.Wire.QueuedReply { Path = "pay/order/list", DelayMs = SlowReplyMs })
            : Task.CompletedTask;
    }

    // The coins are on their way: every one of them out, none landed yet.
    private static bool CoinsHalfway(TourContext t) =>
        t.Scene.Find(CoinFlight.LayerName) is { } layer && layer.Children.Count == CoinFlight.Coins;

    /// <summary>The file names the tour writes, in the order it writes them.</summary>
    public static IEnumerable<string> Files => Steps.Where(s => s.File != null).Select(s => s.File!);

    private static void LogIn(TourContext t)
    {
        // Ticking the agreement is what starts the login (through the host's permission answer), and agreeing
        // ticks it. Only when no login came of that does the tour press the login button, as a player would.
        if (Toggle(t) is { IsOn: false }) t.Tap(Login + "/Toggle");
        else if (t.Attempt == 0) return;
        else if (t.Shown(Login + "/WxLogin")) t.Tap(Login + "/WxLogin");
        else if (t.Shown(Login + "/GuestLogin")) t.Tap(Login + "/GuestLogin");
    }

    private static bool OfferShown(TourContext t) => t.Find("RedPanel/RedPack_Open").Children.Any(o => o.ActiveInHierarchy);

    private static void Swipe(TourContext t)
    {
        // A red envelope met on the board offers a video (its popup, then perhaps the confirm panel); the
        // tour says no and plays on.
        if (t.Shown("ConfirmPanel/Panel"))
        {
            t.Tap("ConfirmPanel/Panel/CancelBtn");
            return;
        }
        var offer = t.Find("RedPanel/RedPack_Open").Children.FirstOrDefault(o => o.ActiveInHierarchy);
        if (offer != null)
        {
            t.Tap("RedPanel/RedPack_Open/" + offer.Name + "/CloseBtn");
            return;
        }
        (float dx, float dy)[] directions = [(-60, 0), (0, 60), (60, 0), (0, -60)];
        var (dx, dy) = directions[t.Attempt % directions.Length];
        t.Drag(Board + "/DragArea", dx, dy);
    }

    // The received popup has counted up to its total.
    private static bool Counted(TourContext t) =>
        RedPack_Accept.instance is { txtValue: > 0 } a && t.Component<Text>(AcceptBubble + "/Text")?.Content == "+" + a.txtValue;

    // The wallet balance the cash-out panel shows, in yuan.
    private static float Yuan(TourContext t) =>
        float.TryParse(t.Component<Text>(Cash + "/TXPanel1/ImageYED/Text")?.Content?.TrimEnd('元'), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var y) ? y : 0;

    private static string? ResultText(TourContext t) => t.Component<Text>("ResultPanel/Panel/Content1")?.Content;

    private static void BindQq(TourContext t)
    {
        var input = t.Component<InputField>(Gate + "/QQInput");
        if (input != null) input.Value = "123456789";
        t.Tap(Gate + "/BindBtn");
    }

    private static Toggle? Toggle(TourContext t) => t.Component<Toggle>(Login + "/Toggle");

    private static bool IdShown(TourContext t) => t.Component<Text>(Hud + "/Personal/IdBg/Text")?.Content is { Length: > 3 };

    private static int BoardState() => GameUIPanelScript.instance?.gamestate ?? -1;

    private static int Tiles() => GameUIPanelScript.instance?.itemArray.Count(i => i.num != 0) ?? 0;

    // No swipe cooling down, no tile still sliding or popping in.
    private static bool MovesDone() =>
        GameUIPanelScript.instance is { } board
        && board.GameObject.Find("Game/DragArea")?.GetComponent<PageOperation>() is { cd: <= 0 }
        && board.itemArray.All(i => i.seqMove is not { IsActive: true } && i.seqShow is not { IsActive: true });

    private static SimulatedHost? Host() => AndroidHost.Current as SimulatedHost;

    private static string? VideoCountdown(TourContext t) => t.Component<Text>(Video + "/Countdown")?.Content;

    private static bool Cooled(AdWaitPanel w)
    {
        var cd = w.cd == 0 ? AdWaitPanel.VideoCooldown(GameData.s_permission_data?.config) : w.cd;
        return AdWaitPanel.SecondsToWait(Time.UnixSeconds, w.time_cd, cd, w.interval_time_cd, w.interval_cd) == 0;
    }

    private static void CloseInterstitial(TourContext t)
    {
        if (t.Shown(HostSim + "/Interstitial/CloseBtn")) t.Tap(HostSim + "/Interstitial/CloseBtn");
    }

    // An idle interstitial may come at any moment on the main screen: it is closed first, as a player would.
    private static void TapPast(TourContext t, string path)
    {
        if (t.Shown(HostSim + "/Interstitial")) CloseInterstitial(t);
        else t.Tap(path);
    }

    // The wheel and the tasks pop in to 0.85 of their size, not to 1.
    private static bool PoppedTo(TourContext t, string path, float scale) =>
        t.Shown(path) && t.Component<Text>(path + "/PlayerID") is { } id && id.GameObject.Parent!.LocalScale.X >= scale - 0.001f;

    // What the rewarded-video flow sends when a video of this point was watched (no ad record behind it).
    private static void VideoWatched(int point) => EventMsgMgr.SendEvent(MessageDefine.VideoPoint(point), 0, point, 0);

    private static void SpinWatched()
    {
        Require(AdWaitPanel.instance).shownFor = Require(TurntablePanel.instance);
        VideoWatched(VideoPoints.LuckyWheel);
    }

    private static bool NoToast() => string.IsNullOrEmpty(ToastLayoutScript.instance?.CurrentText);

    private static T Require<T>(T? script) where T : class =>
        script ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
}
