/*
 * Drives pointer, key and typed input through an engine fixture and checks what buttons, drag
 * surfaces, toggles, text fields and scroll views make of it. Pointer sets one state and runs one
 * frame, so a gesture is built from several calls; Between queues several changes first, so a
 * whole gesture falls inside one frame. Nested behaviours write the callbacks they get into lists,
 * and the tests compare those lists in exact order. Objects are centred on their position, so a
 * size of 200 at the origin spans -100 to 100.
 */
using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Turns each drag callback into one text entry, so that order and step amounts can be compared
    /// in a single assertion.
    /// </summary>
    private sealed class DragLog : Behaviour, IDragReceiver
    {
        public List<string> Events { get; } = new();
        public void OnDragMayStart() => Events.Add("may");
        public void OnDragStart() => Events.Add("start");
        public void OnDragStep(float dx, float dy) => Events.Add($"step {dx} {dy}");
        public void OnDragEnd() => Events.Add("end");
    }

    /// <summary>
    /// Runs a frame after each state, so that a press, a move or a release is seen on its own. A
    /// tap takes two calls at the same point, down and then up.
    /// </summary>
    private static void Pointer(EngineFixture f, float x, float y, bool down)
    {
        f.Runtime.Input.SetPointer(new Vector2(x, y), down);
        f.Frame();
    }

    [Fact]
    public void ATapClicksTheTopmostButtonOnly()
    {
        using var f = new EngineFixture();
        var clicks = new List<string>();
        var under = f.Scene.Root.AddChild("under");
        under.Size = new Vector2(200, 200);
        under.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("under"));
        // Added after the button and so in front of it, spanning -50 to 50 on both axes.
        var cover = f.Scene.Root.AddChild("cover");
        cover.Size = new Vector2(100, 100);
        cover.AddComponent(new Image());
        // The cover has no button, yet it takes the press, so nothing behind it is clicked. The
        // point (80, 80) further down lies outside the cover but still inside the 200 wide button.
        Pointer(f, 0, 0, true);
        Pointer(f, 0, 0, false);
        Assert.Empty(clicks);
        Pointer(f, 80, 80, true);
        Pointer(f, 80, 80, false);
        Assert.Equal(new[] { "under" }, clicks);
        // A press that leaves the button before release does not click.
        Pointer(f, 80, 80, true);
        Pointer(f, 300, 300, true);
        Pointer(f, 300, 300, false);
        Assert.Single(clicks);
    }

    [Fact]
    public void DragsReachTheSurfaceAsPerStepMovements()
    {
        using var f = new EngineFixture();
        var surface = f.Scene.Root.AddChild("surface");
        surface.Size = new Vector2(400, 400);
        surface.AddComponent(new Image { Color = Rgba.Clear });
        surface.AddComponent(new DragSurface());
        var log = (DragLog)surface.AddComponent(new DragLog());
        Pointer(f, 0, 0, true);
        // Four units from the press are too few to start a drag, so this frame adds no event. The
        // next move starts it and reports the movement since the previous frame, (12 - 4, 3 - 0),
        // and not the 12 units since the press.
        Pointer(f, 4, 0, true);
        Pointer(f, 12, 3, true);
        Pointer(f, 30, 3, true);
        Pointer(f, 30, 3, false);
        Assert.Equal(new[] { "may", "start", "step 8 3", "step 18 0", "end" }, log.Events);
    }

    /// <summary>Presses and releases the window saw one by one between two frames, then the state it leaves.</summary>
    private static void Between(EngineFixture f, (float X, float Y, bool Down)[] changes, bool downAfter)
    {
        foreach (var (x, y, down) in changes) f.Runtime.Input.AddPointerChange(new Vector2(x, y), down);
        // The last change gives the final position, so the array must hold at least one entry. In
        // each row of the data downAfter agrees with that change's own flag.
        var last = changes[^1];
        f.Runtime.Input.SetPointer(new Vector2(last.X, last.Y), downAfter);
        f.Frame();
    }

    /// <summary>
    /// The button spans -30 to 30 on both axes and the board covers y from -250 to -50, so they do
    /// not overlap. The second tap at x = 3 is still on the button, while x = 90 is off both. The
    /// swipe goes from x = -100 to 60 in one change, which gives a single step of 160.
    /// </summary>
    public static TheoryData<string, (float, float, bool)[], bool, string[]> ShortGestures => new()
    {
        { "a tap", [(0, 0, true), (0, 0, false)], false, ["click"] },
        { "a double tap", [(0, 0, true), (0, 0, false), (3, 0, true), (3, 0, false)], false, ["click", "click"] },
        { "a press that leaves the button", [(0, 0, true), (90, 0, false)], false, [] },
        { "a press still held", [(0, 0, true)], true, [] },
        { "a swipe", [(-100, -150, true), (60, -150, false)], false, ["may", "start", "step 160 0", "end"] },
    };

    [Theory]
    [MemberData(nameof(ShortGestures))]
    public void PressesAndReleasesInsideOneFrameAreRoutedInOrder(string what, (float, float, bool)[] changes, bool downAfter, string[] expected)
    {
        using var f = new EngineFixture();
        var events = new List<string>();
        var button = f.Scene.Root.AddChild("button");
        button.Size = new Vector2(60, 60);
        button.AddComponent<Button>().OnClick.AddListener(() => events.Add("click"));
        var board = f.Scene.Root.AddChild("board");
        board.LocalPosition = new Vector3(0, -150, 0);
        board.Size = new Vector2(400, 200);
        board.AddComponent(new Image { Color = Rgba.Clear });
        board.AddComponent(new DragSurface());
        var log = (DragLog)board.AddComponent(new DragLog());

        Between(f, changes, downAfter);

        // Clicks are listed before drag events whatever their real order, which is enough because
        // no row expects both kinds.
        var seen = events.Concat(log.Events).ToList();
        Assert.True(expected.SequenceEqual(seen), $"{what}: {string.Join(", ", seen)}");
        // Nothing is played twice in the next frame.
        f.Frame();
        // ToList took a snapshot before the extra frame, while this Concat reads both lists as
        // they stand after it.
        Assert.Equal(seen, events.Concat(log.Events));
    }

    [Fact]
    public void TogglesFlipAndTextEntriesTakeTypedCharacters()
    {
        using var f = new EngineFixture();
        var tg = f.Scene.Root.AddChild("tg");
        tg.Size = new Vector2(50, 50);
        tg.AddChild("Checkmark");
        var toggle = tg.AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Pointer(f, 0, 0, true);
        Pointer(f, 0, 0, false);
        Assert.Equal(new[] { true }, values);
        Assert.True(tg.Find("Checkmark")!.ActiveSelf);
        // Changes the state and the checkmark but raises no event, so the list keeps the one entry
        // from the tap.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Single(values);
        Assert.False(tg.Find("Checkmark")!.ActiveSelf);

        var field = f.Scene.Root.AddChild("field");
        // Placed 200 units away so that its tap cannot land on the toggle at the origin.
        field.LocalPosition = new Vector3(0, 200, 0);
        field.Size = new Vector2(300, 60);
        field.AddChild("Text").AddComponent(new Text());
        var input = field.AddComponent<InputField>();
        input.ContentType = InputContentType.IntegerNumber;
        input.CharacterLimit = 5;
        string? ended = null;
        input.OnEndEdit.AddListener(v => ended = v);
        // The tap gives the field the focus; typed characters go to it from then on.
        Pointer(f, 0, 200, true);
        Pointer(f, 0, 200, false);
        Assert.True(f.Runtime.Router.IsTyping);
        // The letter is dropped first, leaving 1234567, and the limit then keeps 12345. Cutting
        // the raw text to five characters before filtering would leave 1234.
        f.Runtime.Input.TypeText("12a34567");
        f.Frame();
        Assert.Equal("12345", input.Value);
        f.Runtime.Input.PressKey(Key.Backspace);
        f.Frame();
        // Enter ends the edit: the listener gets the final value and the router stops typing.
        f.Runtime.Input.PressKey(Key.Enter);
        f.Frame();
        Assert.Equal("1234", ended);
        Assert.Equal("1234", field.Find("Text")!.GetComponent<Text>()!.Content);
        Assert.False(f.Runtime.Router.IsTyping);
    }

    [Fact]
    public void AScrollViewStacksItsRowsAndScrollsWithinRange()
    {
        using var f = new EngineFixture();
        var view = f.Scene.Root.AddChild("view");
        view.Size = new Vector2(300, 200);
        var content = view.AddChild("Viewport").AddChild("Content");
        for (var i = 0; i < 5; i++) content.AddChild("row" + i).Size = new Vector2(300, 100);
        var sv = view.AddComponent<ScrollView>();
        sv.Spacing = 10;
        sv.PaddingTop = sv.PaddingBottom = 0;
        // Rows are stacked downwards by their centres: the first at -100 / 2 = -50, the second at
        // -(100 + 10 + 50) = -160. The height is 5 * 100 + 4 * 10 = 540, with no spacing after the
        // last row.
        sv.LayoutRows();
        Assert.Equal(-50f, content.Children[0].LocalPosition.Y);
        Assert.Equal(-160f, content.Children[1].LocalPosition.Y);
        Assert.Equal(540f, sv.ContentHeight);
        // The offset is clamped between 0 and the content height less the view height, here 540 -
        // 200 = 340.
        sv.ScrollBy(1000);
        Assert.Equal(340f, sv.ScrollOffset);
        sv.ScrollBy(-5000);
        Assert.Equal(0f, sv.ScrollOffset);
    }

    /// <summary>Writes what reaches it, and when, into one shared list.</summary>
    private sealed class FrameOrder(List<string> seen, bool readsKeys) : Behaviour, IInputReceiver, IDragReceiver
    {
        public void OnInput(InputState input)
        {
            if (readsKeys && input.GetKeyDown(Key.Left)) seen.Add(GameObject.Name + " key");
        }

        protected override void Update() => seen.Add(GameObject.Name + " update");

        public void OnDragMayStart() { }
        public void OnDragStart() { }
        public void OnDragStep(float dx, float dy) => seen.Add(GameObject.Name + " drag");
        public void OnDragEnd() { }
    }

    [Fact]
    public void KeysReachTheirReadersWithTheDragsBeforeAnyBehaviourUpdates()
    {
        using var f = new EngineFixture();
        var seen = new List<string>();
        // Comes before the surface in the tree, so its update runs first. If drags or keys were
        // delivered during the surface's own update, they would appear after "first update".
        f.Scene.Root.AddChild("first").AddComponent(new FrameOrder(seen, readsKeys: false));
        var surface = f.Scene.Root.AddChild("surface");
        surface.Size = new Vector2(200, 200);
        surface.AddComponent<DragSurface>();
        surface.AddComponent(new FrameOrder(seen, readsKeys: true));
        Pointer(f, 0, 0, true);
        // The press frame has already written update entries; dropping them leaves the list with
        // the next frame alone.
        seen.Clear();

        f.Runtime.Input.SetPointer(new Vector2(30, 0), true);
        f.Runtime.Input.PressKey(Key.Left);
        f.Frame();

        Assert.Equal(["surface drag", "surface key", "first update", "surface update"], seen);
    }
}
