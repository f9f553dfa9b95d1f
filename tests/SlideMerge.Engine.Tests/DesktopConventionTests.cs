/*
 * Drives the engine's input the way a desktop player would and checks what the interface makes of
 * it. Tests that need a scene create their own EngineFixture, build panels or a list in it, feed
 * keys, pointer or wheel to the runtime's Input, and run a frame so that the input takes effect
 * before anything is asserted. Panel, Press and Tap hold the steps they share. Clicks are logged
 * as "panel/button", so one list shows both which button fired and in what order. The log test
 * needs no scene and only compares two sinks.
 */
using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Tests;

/// <summary>Escape and Enter on the topmost panel, hover and press looks, the wheel, the caret, the log's levels.</summary>
public class DesktopConventionTests
{
    /// <summary>A panel: a full-canvas backdrop that takes the pointer, a close and an OK button on it.</summary>
    private static (SceneObject panel, List<string> clicks) Panel(EngineFixture f, string name, List<string>? clicks = null)
    {
        // Passing the same list to two panels puts their clicks into one sequence; without one,
        // the panel gets its own.
        clicks ??= new List<string>();
        var panel = f.Scene.Root.AddChild(name);
        panel.Size = new Vector2(750, 1500);
        // The image covers the whole 750x1500 canvas, so a panel added later hides the buttons of
        // the one below from a click, and from the keys as well.
        panel.AddComponent(new Image());
        panel.AddComponent(new KeyButtons { EscapePath = "CloseBtn", EnterPath = "OkBtn" });
        foreach (var (button, x) in new[] { ("CloseBtn", 200f), ("OkBtn", -200f) })
        {
            var b = panel.AddChild(button);
            b.LocalPosition = new Vector3(x, 0, 0);
            b.Size = new Vector2(100, 100);
            var log = clicks;
            b.AddComponent<Button>().OnClick.AddListener(() => log.Add(name + "/" + button));
        }
        return (panel, clicks);
    }

    /// <summary>
    /// One frame with the key down is enough for its effect, so callers can assert right after this
    /// returns. The key is let go afterwards, so the next Press starts from a released key.
    /// </summary>
    private static void Press(EngineFixture f, Key key)
    {
        f.Runtime.Input.PressKey(key);
        f.Frame();
        f.Runtime.Input.ReleaseKey(key);
    }

    /// <summary>
    /// Each case rearranges (lower, upper) before the keys are pressed, then lists the expected
    /// clicks, Escape's first and Enter's second. An empty list means that neither key reached a
    /// button, not even on the lower panel. In the last case DrawOnTop goes on lower, the earlier
    /// child, and its buttons win over upper's.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, string[]> KeyCases => new()
    {
        { "both shown: the upper one", (_, _) => { }, ["upper/CloseBtn", "upper/OkBtn"] },
        { "upper hidden: the lower one", (_, upper) => upper.SetActive(false), ["lower/CloseBtn", "lower/OkBtn"] },
        // A panel that hides its close button cannot be left with Escape, and the panel under it is covered.
        { "upper's buttons hidden", (_, upper) => { upper.Find("CloseBtn")!.SetActive(false); upper.Find("OkBtn")!.SetActive(false); }, [] },
        { "upper's buttons not interactable", (_, upper) => { upper.Find("CloseBtn")!.GetComponent<Button>()!.Interactable = false; upper.Find("OkBtn")!.GetComponent<Button>()!.Interactable = false; }, [] },
        { "upper drawn on top, though earlier in the tree", (lower, upper) => { lower.AddComponent(new DrawOnTop()); }, ["lower/CloseBtn", "lower/OkBtn"] },
    };

    /// <summary>
    /// The click handlers only log and hide nothing, so Enter meets the same panels as Escape did.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void EscapeAndEnterPressTheButtonsOfTheTopmostPanelAClickCouldReach(string _, Action<SceneObject, SceneObject> arrange, string[] expected)
    {
        using var f = new EngineFixture();
        var clicks = new List<string>();
        var (lower, _) = Panel(f, "lower", clicks);
        var (upper, _) = Panel(f, "upper", clicks);
        arrange(lower, upper);
        Press(f, Key.Escape);
        Press(f, Key.Enter);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void WhileTypingEnterAndEscapeOnlyEndTheEdit()
    {
        using var f = new EngineFixture();
        var (panel, clicks) = Panel(f, "form");
        var entry = panel.AddChild("Entry");
        entry.LocalPosition = new Vector3(0, 300, 0);
        entry.Size = new Vector2(300, 60);
        entry.AddChild("Text").AddComponent<Text>();
        entry.AddChild("Placeholder").AddComponent(new Text { Content = "path" });
        var field = entry.AddComponent<InputField>();
        var text = entry.Find("Text")!.GetComponent<Text>()!;

        // The entry sits 300 above the panel's centre, clear of the two buttons, so this tap gives
        // it focus and adds nothing to clicks.
        Tap(f, entry.WorldPosition);
        Assert.True(field.IsFocused);
        Assert.Equal(InputField.Caret, text.Content);
        Assert.False(entry.Find("Placeholder")!.ActiveSelf);
        f.Runtime.Input.TypeText("ab");
        f.Frame();
        // The caret is part of the shown text only; Value must stay free of it.
        Assert.Equal("ab" + InputField.Caret, text.Content);
        Assert.Equal("ab", field.Value);

        // The first Enter is used up by ending the edit, and only the second, with no field
        // focused, reaches OkBtn. If the field let the key through, the form would be submitted
        // while the player was still typing.
        Press(f, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", text.Content);
        Assert.Empty(clicks);
        Press(f, Key.Enter);
        Assert.Equal(["form/OkBtn"], clicks);
    }

    /// <summary>
    /// Press and release get a frame each, so the engine updates once with the pointer down and
    /// once with it up.
    /// </summary>
    private static void Tap(EngineFixture f, Vector2 at)
    {
        f.Runtime.Input.SetPointer(at, true);
        f.Frame();
        f.Runtime.Input.SetPointer(at, false);
        f.Frame();
    }

    [Fact]
    public void AButtonShowsHoverWhileThePointerRestsOnItAndPressWhileHeld()
    {
        using var f = new EngineFixture();
        var (panel, _) = Panel(f, "p");
        var close = panel.Find("CloseBtn")!.GetComponent<Button>()!;
        var ok = panel.Find("OkBtn")!.GetComponent<Button>()!;
        var states = new List<string>();
        void At(Vector2 p, bool down)
        {
            f.Runtime.Input.SetPointer(p, down);
            f.Frame();
            // Three marks: close hovered, close pressed, OK hovered. A held button reads "-P-", so
            // press replaces hover, and hover returns on release.
            states.Add($"{(close.IsHovered ? "H" : "-")}{(close.IsPressed ? "P" : "-")}{(ok.IsHovered ? "H" : "-")}");
        }
        var onClose = close.GameObject.WorldPosition;
        At(onClose, false);
        At(onClose, true);
        At(onClose, false);
        At(ok.GameObject.WorldPosition, false);
        // The buttons are 100 wide and centred at x 200 and -200, so the origin lies on the bare
        // backdrop between them.
        At(Vector2.Zero, false);
        ok.Interactable = false;
        At(ok.GameObject.WorldPosition, false);
        Assert.Equal(["H--", "-P-", "H--", "--H", "---", "---"], states);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointerWithinItsRange()
    {
        using var f = new EngineFixture();
        var view = f.Scene.Root.AddChild("List");
        view.Size = new Vector2(400, 300);
        view.AddComponent(new Image());
        var scroll = (ScrollView)view.AddComponent(new ScrollView { Spacing = 0, PaddingTop = 0, PaddingBottom = 0 });
        var content = view.AddChild("Viewport").AddChild("Content");
        // Ten rows of 100 make 1000 of content in a view 300 high, so the offset can run from 0 to
        // 700. Spacing and padding are zero to keep that sum exact.
        for (var i = 0; i < 10; i++) content.AddChild("Row" + i).Size = new Vector2(400, 100);
        // The rows are laid out before the wheel turns, since the scroll range depends on their
        // total height.
        scroll.LayoutRows();

        void Wheel(float notches, Vector2 at)
        {
            f.Runtime.Input.SetPointer(at, false);
            f.Runtime.Input.AddWheel(notches);
            f.Frame();
        }
        // Negative notches move down the list and positive ones back up. The single notch after it
        // lands on exactly one step, so the earlier two are not applied again.
        Wheel(-2, Vector2.Zero);
        Assert.Equal(2 * InputRouter.WheelStep, scroll.ScrollOffset);
        Wheel(1, Vector2.Zero);
        Assert.Equal(InputRouter.WheelStep, scroll.ScrollOffset);
        // A hundred notches overshoot on purpose, to show the offset stopping at each end.
        Wheel(-100, Vector2.Zero);
        Assert.Equal(1000 - 300, scroll.ScrollOffset);
        Wheel(100, Vector2.Zero);
        Assert.Equal(0, scroll.ScrollOffset);
        // Away from the list the wheel does nothing to it.
        Wheel(-2, new Vector2(0, 600));
        Assert.Equal(0, scroll.ScrollOffset);
    }

    [Fact]
    public void AQuietSinkGetsNoticesAndErrorsButNoDebugLines()
    {
        var quiet = new List<string>();
        var verbose = new List<string>();
        using (GameLog.AddSink(quiet.Add, debugLines: false))
        using (GameLog.AddSink(verbose.Add))
        {
            GameLog.Debug("debug line");
            GameLog.Notice("notice line");
            GameLog.Error("error line");
        }
        // Only the lines written here end in " line"; the filter keeps anything else that reaches
        // the sinks out of the comparison.
        Assert.Equal(["notice line", "error line"], quiet.Where(l => l.EndsWith(" line")).ToList());
        Assert.Equal(["debug line", "notice line", "error line"], verbose.Where(l => l.EndsWith(" line")).ToList());
    }
}
