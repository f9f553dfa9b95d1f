using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Grow;
using SlideMerge.Game.Rewards;

namespace SlideMerge.Game.Ads;

/// <summary>
/// Which ad kinds may be on screen, by the panels open at this moment: for each kind a list of panels in
/// which it may appear and one in which it must not, filled once at start from the registration table.
/// </summary>
public sealed class ModulePanel : Behaviour
{
    public static ModulePanel? instance;

    public List<SceneObject> canShowNativeAd = new();
    public List<SceneObject> cantShowNativeAd = new();
    public List<SceneObject> canShowBanner = new();
    public List<SceneObject> cantShowBanner = new();
    public List<SceneObject> cantShowInterstitial = new();

    /// <summary>
    /// One row of the registration table: the panel roots it names (looked up when the table is applied),
    /// whether the native ad and the banner may (true) or must not (false) show there (null: not listed),
    /// and whether an interstitial must not show there.
    /// </summary>
    public sealed record Registration(string What, Func<IEnumerable<SceneObject?>> Objects, bool? Native, bool? Banner, bool NoInterstitial = false);

    private static IEnumerable<SceneObject?> One(SceneObject? o) => [o];

    /// <summary>
    /// The panels that exist so far. Each feature that brings a panel adds its row here; the main screen
    /// itself is in no row, so with nothing open the banner may show and the native ad may not.
    /// </summary>
    public static readonly IReadOnlyList<Registration> Table =
    [
        new("daily tasks panel", () => One(EveryDayPanel.instance?.panel), Native: true, Banner: false),
        new("personal panel", () => One(PersonalPanel.instance?.panel), Native: true, Banner: false),
        new("sign-in panel", () => One(SignInPanel.instance?.panel), Native: true, Banner: false),
        new("lucky wheel panel", () => One(TurntablePanel.instance?.panel), Native: true, Banner: false),
        new("try-play panel", () => One(TryPlayPanel.instance?.panel), Native: true, Banner: false),
        // Our tree opens over the board, where the banner's strip lies.
        new("grow-and-harvest game", () => One(GameUIPanelScript_orvel.instance?.game), Native: null, Banner: false),
        new("guide panel", () => One(YinDaoPanel.instance?.panel), Native: false, Banner: false, NoInterstitial: true),
        new("cash-out panel", () => One(CashOutPanel.instance?.panel), Native: false, Banner: true),
        new("withdrawal records", () => One(RecordPanel.instance?.panel), Native: true, Banner: false),
        new("withdrawal result", () => One(ResultPanel.instance?.panel), Native: true, Banner: false),
        new("QQ group gate", () => One(QQEnterPanel.instance?.panel), Native: true, Banner: false),
        new("one-tap QQ group panel", () => One(QQEnterNewPanel.instance?.panel), Native: true, Banner: false),
        new("open-envelope popups", () => RedPack_Open.instance?.GameObject.Children ?? [], Native: true, Banner: false),
        new("received-envelope popups", () => RedPack_Accept.instance?.GameObject.Children ?? [], Native: true, Banner: false),
    ];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        InitChildPanel();
        SetUIInit();
    }

    /// <summary>Only the main screen open: the containers below this object shown, every panel inside them closed.</summary>
    public void InitChildPanel()
    {
        foreach (var container in GameObject.Children.ToArray())
        {
            foreach (var child in container.Children.ToArray()) child.SetActive(false);
            container.SetActive(true);
        }
    }

    public void SetUIInit()
    {
        foreach (var row in Table)
        {
            foreach (var o in row.Objects())
            {
                if (o == null) continue;
                if (row.Native is { } n) SetShowNative(o, n);
                if (row.Banner is { } b) SetShowBanner(o, b);
                if (row.NoInterstitial) SetShowInterstitial(o);
            }
        }
    }

    public void SetShowNative(SceneObject go, bool flag) => AddOnce(flag ? canShowNativeAd : cantShowNativeAd, go);

    public void SetShowBanner(SceneObject go, bool flag) => AddOnce(flag ? canShowBanner : cantShowBanner, go);

    public void SetShowInterstitial(SceneObject go) => AddOnce(cantShowInterstitial, go);

    private static void AddOnce(List<SceneObject> list, SceneObject go)
    {
        if (!list.Any(x => ReferenceEquals(x, go))) list.Add(go);
    }

    private static bool AnyActive(List<SceneObject> list) => list.Any(o => !o.IsDestroyed && o.ActiveInHierarchy);

    public bool CanShowNativeAd() => AnyActive(canShowNativeAd) && !AnyActive(cantShowNativeAd);

    public bool CanShowBanner() => !AnyActive(cantShowBanner);

    public bool CanShowInterstitial() => !AnyActive(cantShowInterstitial) && !RewardScreenUp();

    /// <summary>
    /// Whether a screen the player taps for money is up: an offer, a received popup, the confirm panel, the
    /// wait countdown (or an attempt waiting for its answer), a withdrawal result. An interstitial coming
    /// up there takes the tap meant for the screen's button as a click on the ad. The popups are clones made
    /// as they are first needed, so they are looked for at the moment rather than registered once.
    /// </summary>
    public static bool RewardScreenUp()
    {
        static bool AnyChildUp(SceneObject? parent) => parent?.Children.Any(c => !c.IsDestroyed && c.ActiveInHierarchy) == true;
        static bool Up(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };
        return AnyChildUp(RedPack_Open.instance?.GameObject) || AnyChildUp(RedPack_Accept.instance?.GameObject)
            || Up(ConfirmPanel.instance?.panel) || Up(AdWaitPanel.instance?.panel) || AdWaitPanel.instance?.videoAwait == true
            || Up(ResultPanel.instance?.panel);
    }
}
