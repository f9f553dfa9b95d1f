using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
namespace SlideMerge.Engine.UI;

/// <summary>A control that receives pointer presses inside its object's rectangle.</summary>
public interface IPointerTarget
{
    bool Interactable { get; }
}

public sealed class Button : Component, IPointerTarget
{
    public Listeners OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer holds it down (the renderer darkens it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer rests over it, not pressed anywhere (the renderer lightens it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Runs the click as a player's tap would.</summary>
    public void Click()
    {
        if (!Interactable || !IsAttached || !GameObject.ActiveInHierarchy) return;
        OnClick.Invoke();
    }

    protected override void ResetAfterClone()
    {
        OnClick = OnClick.Copy();
        IsPressed = false;
        IsHovered = false;
    }
}

public sealed class Toggle : Component, IPointerTarget
{
    private bool isOn;

    public Listeners<bool> OnValueChanged { get; private set; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>Child shown while the toggle is on (the tick).</summary>
    public string CheckmarkPath { get; set; } = "Checkmark";

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            SyncCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        SyncCheckmark();
    }

    public void Click()
    {
        if (!Interactable || !IsAttached || !GameObject.ActiveInHierarchy) return;
        IsOn = !IsOn;
    }

    internal void SyncCheckmark()
    {
        if (IsAttached) GameObject.Find(CheckmarkPath)?.SetActive(isOn);
    }

    protected override void ResetAfterClone()
    {
        OnValueChanged = OnValueChanged.Copy();
    }
}

public enum InputContentType
{
    Standard,
    IntegerNumber,
    Alphanumeric,
}

/// <summary>A one-line text entry. It takes typed characters while focused.</summary>
public sealed class InputField : Component, IPointerTarget
{
    private string text = "";

    public Listeners<string> OnValueChanged { get; private set; } = new();
    public Listeners<string> OnEndEdit { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public string Placeholder { get; set; } = "";

    /// <summary>While focused the entry shows a caret after its text (and no placeholder), so a player sees where typing goes.</summary>
    public bool IsFocused
    {
        get => focused;
        internal set
        {
            if (focused == value) return;
            focused = value;
            Sync();
        }
    }

    private bool focused;

    public const string Caret = "|";

    /// <summary>The child whose text label shows the entry ("Text").</summary>
    public string TextPath { get; set; } = "Text";

    /// <summary>The child that shows the placeholder while the entry is empty ("Placeholder").</summary>
    public string PlaceholderPath { get; set; } = "Placeholder";

    public string Value
    {
        get => text;
        set
        {
            var v = Filter(value ?? "");
            if (v == text) return;
            text = v;
            Sync();
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Filter(value ?? "");
        Sync();
    }

    internal void Type(string chars)
    {
        Value = text + chars;
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        var runes = text.EnumerateRunes().ToList();
        runes.RemoveAt(runes.Count - 1);
        Value = string.Concat(runes.Select(r => r.ToString()));
    }

    internal void EndEdit()
    {
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    internal void Sync()
    {
        if (!IsAttached) return;
        var label = GameObject.Find(TextPath)?.GetComponent<Text>();
        if (label != null) label.Content = focused ? text + Caret : text;
        GameObject.Find(PlaceholderPath)?.SetActive(text.Length == 0 && !focused);
    }

    private string Filter(string v)
    {
        var chars = ContentType switch
        {
            InputContentType.IntegerNumber => new string(v.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray()),
            InputContentType.Alphanumeric => new string(v.Where(char.IsAsciiLetterOrDigit).ToArray()),
            _ => new string(v.Where(c => !char.IsControl(c)).ToArray()),
        };
        if (CharacterLimit > 0)
        {
            var runes = chars.EnumerateRunes().Take(CharacterLimit);
            chars = string.Concat(runes.Select(r => r.ToString()));
        }
        return chars;
    }

    protected override void ResetAfterClone()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        focused = false;
    }
}

/// <summary>Clips the drawing of its object's children to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Receives the drag gestures that start on its object.</summary>
public interface IDragReceiver
{
    void OnDragMayStart();
    void OnDragStart();

    /// <summary>One step of the drag: the pointer's movement since the last step, y growing upward.</summary>
    void OnDragStep(float dx, float dy);

    void OnDragEnd();
}

/// <summary>Marks an object as a drag surface; its drags go to the <see cref="IDragReceiver"/> behaviours on the same object.</summary>
public sealed class DragSurface : Component, IPointerTarget
{
    public bool Interactable => true;

    internal IEnumerable<IDragReceiver> Receivers => GameObject.GetComponents<IDragReceiver>()
        .Where(r => r is not Behaviour b || b.IsActiveAndEnabled);

    public void SendMayStart() { foreach (var r in Receivers.ToList()) Safe(r.OnDragMayStart); }
    public void SendStart() { foreach (var r in Receivers.ToList()) Safe(r.OnDragStart); }
    public void SendStep(float dx, float dy) { foreach (var r in Receivers.ToList()) Safe(() => r.OnDragStep(dx, dy)); }
    public void SendEnd() { foreach (var r in Receivers.ToList()) Safe(r.OnDragEnd); }

    private static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { GameLog.Error("drag handler failed: " + e); }
    }
}

/// <summary>
/// A vertical list: the rows under <see cref="ContentPath"/> are stacked top to bottom, and the content
/// scrolls within the view's rectangle by drag or mouse wheel.
/// </summary>
public sealed class ScrollView : Component, IPointerTarget
{
    public bool Interactable => true;
    public string ContentPath { get; set; } = "Viewport/Content";
    public float Spacing { get; set; } = 10;
    public float PaddingTop { get; set; } = 10;
    public float PaddingBottom { get; set; } = 10;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset { get; private set; }

    public float ContentHeight { get; private set; }

    public SceneObject? Content => IsAttached ? GameObject.Find(ContentPath) : null;

    /// <summary>Lays the active rows out from the top and keeps the scroll offset within range.</summary>
    public void LayoutRows()
    {
        var content = Content;
        if (content == null) return;
        var y = -PaddingTop;
        foreach (var row in content.Children)
        {
            if (!row.ActiveSelf) continue;
            var h = row.Size.Y * row.LocalScale.Y;
            row.LocalPosition = new System.Numerics.Vector3(row.LocalPosition.X, y - h / 2, row.LocalPosition.Z);
            y -= h + Spacing;
        }
        ContentHeight = -y - Spacing + PaddingBottom;
        var viewHeight = GameObject.Size.Y;
        content.Size = new System.Numerics.Vector2(content.Size.X, Math.Max(ContentHeight, viewHeight));
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Math.Max(0, ContentHeight - viewHeight));
        // The content's top edge sits at the view's top edge, moved up by the scroll offset.
        content.LocalPosition = new System.Numerics.Vector3(content.LocalPosition.X, viewHeight / 2 + ScrollOffset, 0);
    }

    public void ScrollBy(float dy)
    {
        ScrollOffset += dy;
        LayoutRows();
    }

    public void ScrollToTop()
    {
        ScrollOffset = 0;
        LayoutRows();
    }
}

/// <summary>
/// Draws its object (and everything under it) after the rest of the scene, and lets it take pointer
/// presses first: a modal panel that must cover overlays which come later in the tree.
/// </summary>
public sealed class DrawOnTop : Component
{
}
