using System.Numerics;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Input;

/// <summary>
/// Routes the pointer: a press picks the topmost raycast target under it; moving beyond a small
/// threshold turns the press into a drag for the nearest drag surface or scroll view above the
/// target; a release over the pressed control clicks it, unless it became a drag.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Movement (canvas units) after which a press is a drag rather than a tap.</summary>
    public const float DragThreshold = 8f;

    private readonly Scene scene;
    private bool wasDown;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private SceneObject? pressed;
    private IPointerTarget? pressedControl;
    private DragSurface? dragSurface;
    private ScrollView? scrollView;
    private bool dragging;
    private InputField? focused;

    public InputRouter(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>The control a press would reach at this canvas point, if any.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        SceneObject? hit = null;
        onTopFound.Clear();
        Visit(scene.Root, point, Matrix3x2.Identity, ref hit, onTopFound, deferring: true);
        // Objects drawn on top are hit after (so over) everything else, in tree order.
        for (var i = 0; i < onTopFound.Count; i++)
        {
            var o = onTopFound[i];
            Visit(o, point, o.Parent?.WorldMatrix ?? Matrix3x2.Identity, ref hit, onTopFound, deferring: false);
        }
        return hit;
    }

    // Kept between hit tests: a resting pointer is tested every frame.
    private readonly List<SceneObject> onTopFound = new();

    // The world matrix goes down the walk (each object's is its own local one times its parent's, as
    // SceneObject.WorldMatrix computes it), so a test costs one matrix per object, not one per ancestor.
    private static void Visit(SceneObject o, Vector2 point, Matrix3x2 parentWorld, ref SceneObject? hit, List<SceneObject> onTop, bool deferring)
    {
        if (!o.ActiveSelf) return;
        bool drawOnTop = false, mask = false, target = false;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case DrawOnTop: drawOnTop = true; break;
                case RectMask: mask = true; break;
                case Graphic g when g.RaycastTarget: target = true; break;
                case IPointerTarget: target = true; break;
            }
        }
        if (deferring && drawOnTop)
        {
            if (AncestorsActive(o)) onTop.Add(o);
            return;
        }
        var children = o.Children;
        // A leaf that takes no pointer can change nothing: most of the tree is labels and pictures.
        if (!mask && !target && children.Count == 0) return;
        var world = o.LocalMatrix * parentWorld;
        if ((mask || target) && !o.ContainsCanvasPoint(point, world))
        {
            if (mask) return;
        }
        else if (target)
        {
            hit = o;
        }
        foreach (var c in children) Visit(c, point, world, ref hit, onTop, deferring: true);
    }

    private static bool AncestorsActive(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (!p.ActiveSelf) return false;
        }
        return true;
    }

    public void Route(InputState input)
    {
        var pos = input.PointerPosition;
        foreach (var (at, down) in input.PointerChanges)
        {
            // A release far from its press in the same frame is a swipe: the move comes first.
            if (!down && wasDown) Move(at);
            Follow(at, down);
        }
        Follow(pos, input.PointerDown);

        if (input.WheelDelta != 0)
        {
            var target = HitTest(pos);
            var sv = FindUp<ScrollView>(target);
            sv?.ScrollBy(-input.WheelDelta * WheelStep);
        }
        Hover(input.PointerDown ? null : pos);
        // Enter and Escape end an edit first; only when nobody was typing do they reach the panels.
        var typing = IsTyping;
        RouteTyping(input);
        if (!typing) RoutePanelKeys(input);
    }

    /// <summary>Canvas units one notch of the mouse wheel scrolls a list.</summary>
    public const float WheelStep = 60f;

    private Button? hovered;

    /// <summary>The button under a resting pointer shows it; none while the pointer is held or away.</summary>
    private void Hover(Vector2? pos)
    {
        var now = pos is { } p ? FindUp<Button>(HitTest(p)) : null;
        if (now is { Interactable: false }) now = null;
        if (ReferenceEquals(now, hovered)) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = now;
        if (now != null) now.IsHovered = true;
    }

    private void RoutePanelKeys(InputState input)
    {
        var escape = input.GetKeyDown(Key.Escape);
        var enter = input.GetKeyDown(Key.Enter);
        if (!escape && !enter) return;
        var button = KeyTarget(escape ? p => p.EscapeButton : p => p.EnterButton);
        button?.Click();
    }

    /// <summary>
    /// The button a key presses: that of the topmost key panel (in drawing order) whose button is shown,
    /// can be pressed and would take a click at its centre.
    /// </summary>
    public Button? KeyTarget(Func<IKeyPanel, Button?> pick)
    {
        var panels = new List<IKeyPanel>();
        var onTop = new List<SceneObject>();
        CollectKeyPanels(scene.Root, panels, onTop, deferring: true);
        foreach (var o in onTop) CollectKeyPanels(o, panels, onTop, deferring: false);
        for (var i = panels.Count - 1; i >= 0; i--)
        {
            var b = pick(panels[i]);
            if (b == null || !b.IsAttached || !b.Interactable || !b.GameObject.ActiveInHierarchy) continue;
            var hit = HitTest(b.GameObject.WorldPosition);
            for (var o = hit; o != null; o = o.Parent)
            {
                if (ReferenceEquals(o, b.GameObject)) return b;
            }
        }
        return null;
    }

    private static void CollectKeyPanels(SceneObject o, List<IKeyPanel> panels, List<SceneObject> onTop, bool deferring)
    {
        if (!o.ActiveSelf) return;
        if (deferring && o.GetComponent<DrawOnTop>() != null)
        {
            if (AncestorsActive(o)) onTop.Add(o);
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is IKeyPanel k && (c is not Behaviour b || b.IsActiveAndEnabled)) panels.Add(k);
        }
        foreach (var c in o.Children) CollectKeyPanels(c, panels, onTop, deferring: true);
    }

    private void Follow(Vector2 pos, bool down)
    {
        if (down && !wasDown) Press(pos);
        else if (down && wasDown) Move(pos);
        else if (!down && wasDown) Release(pos);
        wasDown = down;
    }

    private void Press(Vector2 pos)
    {
        pressPosition = lastPosition = pos;
        pressed = HitTest(pos);
        dragging = false;
        pressedControl = null;
        for (var o = pressed; o != null; o = o.Parent)
        {
            var control = o.GetComponent<Button>() as IPointerTarget ?? o.GetComponent<Toggle>() ?? (IPointerTarget?)o.GetComponent<InputField>();
            if (control != null)
            {
                pressedControl = control;
                break;
            }
        }
        if (pressedControl is Button b && b.Interactable) b.IsPressed = true;
        dragSurface = FindUp<DragSurface>(pressed);
        scrollView = FindUp<ScrollView>(pressed);
        dragSurface?.SendMayStart();
        if (focused != null && !ReferenceEquals(pressedControl, focused))
        {
            var f = focused;
            focused = null;
            f.EndEdit();
        }
    }

    private void Move(Vector2 pos)
    {
        if (pressed == null) return;
        var delta = pos - lastPosition;
        if (!dragging && Vector2.Distance(pos, pressPosition) >= DragThreshold && (dragSurface != null || scrollView != null))
        {
            dragging = true;
            if (pressedControl is Button b) b.IsPressed = false;
            dragSurface?.SendStart();
        }
        if (dragging && delta != Vector2.Zero)
        {
            dragSurface?.SendStep(delta.X, delta.Y);
            if (dragSurface == null) scrollView?.ScrollBy(delta.Y);
        }
        lastPosition = pos;
    }

    private void Release(Vector2 pos)
    {
        if (pressed == null) return;
        if (dragging)
        {
            dragSurface?.SendEnd();
        }
        else if (pressedControl != null)
        {
            var owner = (pressedControl as Component)!.GameObject;
            if (owner.ActiveInHierarchy && owner.ContainsCanvasPoint(pos))
            {
                switch (pressedControl)
                {
                    case Button b: b.IsPressed = false; b.Click(); break;
                    case Toggle t: t.Click(); break;
                    case InputField f when f.Interactable:
                        focused = f;
                        f.IsFocused = true;
                        break;
                }
            }
        }
        else
        {
            dragSurface?.SendEnd();
        }
        if (pressedControl is Button pb) pb.IsPressed = false;
        pressed = null;
        pressedControl = null;
        dragSurface = null;
        scrollView = null;
        dragging = false;
    }

    private void RouteTyping(InputState input)
    {
        if (focused == null) return;
        if (!focused.IsAttached || !focused.GameObject.ActiveInHierarchy)
        {
            focused.IsFocused = false;
            focused = null;
            return;
        }
        if (input.TypedText.Length > 0) focused.Type(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) focused.Backspace();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
        {
            var f = focused;
            focused = null;
            f.EndEdit();
        }
    }

    /// <summary>Whether typing currently goes to a text entry (then keys are not game controls).</summary>
    public bool IsTyping => focused != null;

    private static T? FindUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
