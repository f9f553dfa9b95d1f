using SlideMerge.Engine.Scenes;
namespace SlideMerge.Engine.UI;

/// <summary>Something drawn in its object's rectangle. Pointer hits land on graphics that are raycast targets.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Portion shown, 0 to 1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The grey material: draws the picture in greys (a disabled look).</summary>
    public bool Grey { get; set; }
}

public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public sealed class Text : Graphic
{
    private string content = "";

    public Text()
    {
        RaycastTarget = false;
    }

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    public float FontSize { get; set; } = 32;
    public TextAlign Align { get; set; } = TextAlign.MiddleCenter;

    /// <summary>When true, &lt;color=#RRGGBB&gt;…&lt;/color&gt; tags colour parts of the text.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1.2f;
    public bool Bold { get; set; }
    public Rgba? Outline { get; set; }

    /// <summary>The text without its colour tags.</summary>
    public string PlainText => RichText ? RichTextParser.Strip(content) : content;

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth => TextMetrics.Measure(PlainText, FontSize).X;
}
