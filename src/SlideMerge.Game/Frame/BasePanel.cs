using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;

namespace SlideMerge.Game.Frame;

/// <summary>
/// The base of every panel: its content (the child "Panel", or the panel object itself), an optional
/// dark backdrop "BlackBG" (with a decoration "BlackBG/Image"), the 0.3 s pop-in, and its buttons.
/// A panel names its buttons in <see cref="Buttons"/>; they are all wired here when it wakes, each
/// losing what it did before, so nothing is ever wired twice. A button whose action changes with each
/// showing (a dialog's answers) is looked up at wake-up with <see cref="Component.Need{T}"/> and given
/// its action with <see cref="Wire(Button?, Action)"/>.
/// </summary>
public abstract class BasePanel : Behaviour, IKeyPanel
{
    public const float PopSeconds = 0.3f;

    /// <summary>What opens and closes: the child at <see cref="ContentPath"/>, or the panel object itself.</summary>
    public SceneObject? panel;

    private readonly Dictionary<string, Button> wired = new(StringComparer.Ordinal);

    /// <summary>Where the content sits under the panel object; null for a panel that is its own content.</summary>
    protected virtual string? ContentPath => "Panel";

    /// <summary>The panel's buttons, by path under the panel object, with what each does.</summary>
    protected virtual IEnumerable<(string path, Action action)> Buttons => [];

    protected override void Awake()
    {
        panel = ContentPath == null ? GameObject : Need(ContentPath);
        foreach (var (path, action) in Buttons)
        {
            var b = GameObject.WireButton(path, action);
            if (b != null) wired[path] = b;
        }
    }

    protected override void OnEnable() => GameLog.Debug("打开了" + GameObject.Name);

    protected override void OnDisable() => GameLog.Debug("关闭了" + GameObject.Name);

    /// <summary>
    /// The button Escape presses while this is the topmost panel: its own close button, the first shown
    /// "CloseBtn" under it (a popup's, when the panel shows one popup at a time), so the key does exactly
    /// what that button does. A hidden close button is never pressed, such as the one a forced step keeps
    /// out of sight, and the router also skips one that something covers.
    /// </summary>
    public virtual Button? EscapeButton => ShownButtonNamed(GameObject, CloseButtonName);

    public const string CloseButtonName = "CloseBtn";

    private static Button? ShownButtonNamed(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (!c.ActiveSelf) continue;
            if (c.Name == name && c.GetComponent<Button>() is { } b) return b;
            if (ShownButtonNamed(c, name) is { } inner) return inner;
        }
        return null;
    }

    /// <summary>
    /// The button Enter presses: a dialog's yes, or else the panel's only button (a help page's 知道了, a
    /// notice's OK). A panel with a choice of buttons and no yes among them has none: Enter must not guess.
    /// </summary>
    public virtual Button? EnterButton => OnlyShownButton(GameObject);

    /// <summary>The one button shown under <paramref name="o"/>, or null when there are none or several.</summary>
    protected static Button? OnlyShownButton(SceneObject o)
    {
        Button? only = null;
        var count = 0;
        void Walk(SceneObject at)
        {
            foreach (var c in at.Children)
            {
                if (!c.ActiveSelf || count > 1) continue;
                if (c.GetComponent<Button>() is { } b)
                {
                    only = b;
                    count++;
                }
                Walk(c);
            }
        }
        Walk(o);
        return count == 1 ? only : null;
    }

    /// <summary>The first of <paramref name="buttons"/> that is shown: a dialog's answers change with each showing.</summary>
    protected static Button? FirstShown(params Button?[] buttons) => buttons.FirstOrDefault(b => b is { IsAttached: true } && b.GameObject.ActiveInHierarchy);

    /// <summary>A button named in <see cref="Buttons"/>, once the panel has woken.</summary>
    public Button? ButtonAt(string path) => wired.GetValueOrDefault(path);

    /// <summary>
    /// Opens the panel with what it shows when nothing in particular is asked of it. The scene contract
    /// test opens every panel this way; panels with their own way of showing override it.
    /// </summary>
    public virtual void Open()
    {
        ShowBlackBG();
        ShowEffect(null, 1f);
    }

    public void ShowBlackBG()
    {
        var bg = GameObject.Find("BlackBG");
        if (bg == null) return;
        GameObject.Find("BlackBG/Image")?.SetActive(true);
        bg.SetActive(true);
    }

    public void HideBlackBG() => GameObject.Find("BlackBG")?.SetActive(false);

    public void HideBlackBGRotate() => GameObject.Find("BlackBG/Image")?.SetActive(false);

    /// <summary>Pops <paramref name="g"/> (the content when null) in from almost nothing to <paramref name="scale"/>.</summary>
    public void ShowEffect(SceneObject? g = null, float scale = 1f, Action? action = null)
    {
        HideBlackBGRotate();
        g ??= panel;
        if (g == null) return;
        if (g.ActiveSelf)
        {
            action?.Invoke();
        }
        else
        {
            g.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            g.SetActive(true);
            var t = g.TweenScale(new Vector3(scale, scale, scale), PopSeconds);
            if (action != null) t.OnComplete(action);
        }
        RaisePanelsChanged();
    }

    public void Hide(SceneObject? g = null)
    {
        (g ?? panel)?.SetActive(false);
        HideBlackBG();
        HideBlackBGRotate();
        RaisePanelsChanged();
    }

    /// <summary>Has the native ad and the banner check their visibility again: a panel opened or closed.</summary>
    public static void RaisePanelsChanged()
    {
        CSJSDK_NativeAd.instance?.ShowOrClose();
        CSJSDK_BannerAd.instance?.ShowOrClose();
    }

    /// <summary>Gives a button looked up at wake-up its action for this showing, dropping the one before.</summary>
    protected static void Wire(Button? button, Action action) => button?.OnClick.Replace(action);

    /// <summary>Sets the text of the label at <paramref name="path"/> (a missing label is logged as a broken scene contract).</summary>
    protected void SetText(string path, string text) => SetText(Need<Text>(path), text);

    protected static void SetText(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }

    /// <summary>The player's id as the panels show it ("" before a login).</summary>
    protected static string PlayerIdText() => "ID:" + (GameData.loginData?.user?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
}
