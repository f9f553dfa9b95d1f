using SlideMerge.Desktop.Tour;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using static SlideMerge.HostSim.PlayPaths;

namespace SlideMerge.Soak;

/// <summary>
/// What the soak plays, round after round: swipes on the board, the personal panel, a stamina video and a
/// bubble's paying video watched to their close, whatever ad or popup came up in between closed again. Unlike the tour it never
/// stops at a screen it did not reach: it counts the stall, clears the screen and goes on, so a long run
/// measures the game and not the script.
/// </summary>
public sealed class SoakPlay
{
    /// <summary>A step gives up after this long on the game's clock.</summary>
    public const double StepTimeoutSeconds = 25;

    private readonly TourContext t;
    private readonly IReadOnlyList<TourStep> start;
    private readonly IReadOnlyList<TourStep> round;
    private IReadOnlyList<TourStep> current;
    private int index;
    private bool entered;
    private double stepStart, lastAct;

    public SoakPlay(TourContext context)
    {
        t = context;
        start =
        [
            Do("agree", c => { if (c.Shown(Login + "/DialogPanel")) c.Tap(Login + "/DialogPanel/AgreeBtn"); }, c => !c.Shown(Login + "/DialogPanel")),
            Do("log in", LogIn, c => c.Shown(Hud) && !c.Shown(Login), 6),
            Do("the splash goes", null, c => !c.Shown(HostRoot + "/Splash")),
        ];
        round =
        [
            Do("clear the screen", Clear, Quiet, 1),
            Do("start the board", c => { if (BoardState() != 1) Restart(c); }, _ => BoardState() == 1, 2),
            Do("play", Swipe, _ => swipes >= SwipesPerRound, 0.5),
            Do("clear the screen", Clear, Quiet, 1),
            Do("open the personal panel", c => Tap(c, Hud + "/Personal/Button"), c => c.Popped("PersonalPanel/Panel"), 3),
            Do("close the personal panel", c => Tap(c, "PersonalPanel/Panel/CloseBtn"), c => !c.Shown("PersonalPanel/Panel"), 2),
            Do("clear the screen", Clear, Quiet, 1),
            .. VideoSteps("the stamina video", Hud + "/TiLi/Button", OpenStamina),
            Do("clear the screen", Clear, Quiet, 1),
            // A bubble's video pays a red envelope.
            .. VideoSteps("a bubble's video", Hud + "/QiPao1/Button", OpenBubble),
            Do("take the envelope", c => Tap(c, AcceptBubble + "/ShouXiaBtn"), c => !c.Shown(AcceptBubble), 2),
        ];
        current = start;
    }

    public const int SwipesPerRound = 24;

    private int swipes;

    /// <summary>Rounds played to their end.</summary>
    public int Rounds { get; private set; }

    /// <summary>Steps that were not ready in time; each was skipped.</summary>
    public List<string> Stalls { get; } = new();

    /// <summary>True once at the start of every round (nothing open but the board and the HUD): a moment to measure.</summary>
    public bool AtRoundStart { get; private set; }

    public bool LoggedIn { get; private set; }

    /// <summary>Once a frame after the game's update.</summary>
    public void Step()
    {
        AtRoundStart = false;
        if (!t.InputIdle) return;
        var step = current[index];
        var now = t.Now;
        if (!entered)
        {
            entered = true;
            stepStart = lastAct = now;
            t.Attempt = 0;
            Act(step);
            return;
        }
        if (step.Ready(t))
        {
            Next();
            return;
        }
        if (now - stepStart > StepTimeoutSeconds)
        {
            Stalls.Add($"{now:0}s {step.Name}");
            Console.Error.WriteLine($"soak: step '{step.Name}' was not ready in {StepTimeoutSeconds:0} s; going on");
            Next();
            return;
        }
        if (step.RetrySeconds > 0 && now - lastAct >= step.RetrySeconds)
        {
            lastAct = now;
            t.Attempt++;
            Act(step);
        }
    }

    // A step's tap may find its object gone (a popup that closed itself a frame earlier): a stall, not the end of the run.
    private void Act(TourStep step)
    {
        try
        {
            step.Act?.Invoke(t);
        }
        catch (InvalidOperationException e)
        {
            Stalls.Add($"{t.Now:0}s {step.Name}: {e.Message}");
        }
    }

    private static void Tap(TourContext c, string path)
    {
        if (c.Shown(path)) c.Tap(path);
    }

    private void Next()
    {
        entered = false;
        if (++index < current.Count) return;
        index = 0;
        if (current == start) LoggedIn = true;
        else Rounds++;
        current = round;
        swipes = 0;
        AtRoundStart = true;
    }

    /// <summary>One video watched from its entry: the cool-down, the offer, the confirmation, the video to its close.</summary>
    private TourStep[] VideoSteps(string what, string entry, string offer) =>
    [
        Do("cool down", null, _ => Cooled()),
        Do("clear the screen", Clear, Quiet, 1),
        Do("offer " + what, c => Tap(c, entry), c => c.Popped(offer), 3),
        Do("ask for " + what, c => Tap(c, offer + "/OpenBtn"), c => c.Shown("ConfirmPanel/Panel"), 3),
        Do("watch " + what, c => Tap(c, "ConfirmPanel/Panel/ConfirmBtn"), c => c.Shown(Video + "/CloseBtn")),
        Do("close " + what, c => Tap(c, Video + "/CloseBtn"), c => !c.Shown(Video), 1),
    ];

    private static TourStep Do(string name, Action<TourContext>? act, Func<TourContext, bool> ready, double retrySeconds = 0) =>
        TourStep.Do(name, act, ready, retrySeconds);

    private static void LogIn(TourContext c)
    {
        if (c.Component<Toggle>(Login + "/Toggle") is { IsOn: false }) c.Tap(Login + "/Toggle");
        else if (c.Attempt == 0) return;
        else if (c.Shown(Login + "/WxLogin")) c.Tap(Login + "/WxLogin");
        else if (c.Shown(Login + "/GuestLogin")) c.Tap(Login + "/GuestLogin");
    }

    private void Swipe(TourContext c)
    {
        // A red envelope met on the board raises its offer: declined, and play goes on.
        if (!Quiet(c))
        {
            Clear(c);
            return;
        }
        if (BoardState() != 1)
        {
            Restart(c);
            return;
        }
        (float dx, float dy)[] directions = [(-60, 0), (0, 60), (60, 0), (0, -60), (0, 60), (-60, 0)];
        var (dx, dy) = directions[swipes % directions.Length];
        c.Drag(Board + "/DragArea", dx, dy);
        swipes++;
    }

    private static void Restart(TourContext c)
    {
        if (c.Shown(Board + "/ResultPanel/CloseBtn")) c.Tap(Board + "/ResultPanel/CloseBtn");
        else if (c.Shown(Board + "/StartBtn")) c.Tap(Board + "/StartBtn");
        else if (c.Shown(Board + "/ReStartBtn")) c.Tap(Board + "/ReStartBtn");
    }

    // Every red-envelope popup: the offers of any point (a board's red envelope raises one of its own) and the received ones.
    private static IEnumerable<string> AllClosers(TourContext c)
    {
        foreach (var path in Closers) yield return path;
        if (c.Scene.Find("RedPanel") is not { } red) yield break;
        foreach (var kind in new[] { "RedPack_Accept", "RedPack_Open" })
        {
            if (red.Find(kind) is not { } popups) continue;
            foreach (var popup in popups.Children)
                yield return $"RedPanel/{kind}/{popup.Name}/" + (kind == "RedPack_Accept" ? "ShouXiaBtn" : "CloseBtn");
        }
    }

    private static void Clear(TourContext c)
    {
        foreach (var path in AllClosers(c))
        {
            if (c.Shown(path))
            {
                c.Tap(path);
                return;
            }
        }
    }

    private static bool Quiet(TourContext c) => AllClosers(c).All(p => !c.Shown(p));

    private static int BoardState() => GameUIPanelScript.instance?.gamestate ?? -1;

    private static bool Cooled()
    {
        if (AdWaitPanel.instance is not { } w) return true;
        var cd = w.cd == 0 ? AdWaitPanel.VideoCooldown(GameData.s_permission_data?.config) : w.cd;
        return AdWaitPanel.SecondsToWait(Time.UnixSeconds, w.time_cd, cd, w.interval_time_cd, w.interval_cd) == 0;
    }
}
