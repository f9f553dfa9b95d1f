namespace SlideMerge.Engine.UI;

/// <summary>
/// A named picture. Our art is drawn from shapes described in the sprite library, so a sprite is
/// its name plus the recipe the renderer draws from.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteArt art)
    {
        Name = name;
        Art = art;
    }

    public string Name { get; }
    public SpriteArt Art { get; }

    public override string ToString() => Name;
}

public enum SpriteShape
{
    Rect,
    RoundRect,
    Circle,
    /// <summary>A red envelope: a red card with a gold seal.</summary>
    Envelope,
    /// <summary>A ring (a circle outline).</summary>
    Ring,
    /// <summary>A triangle pointing up; rotate the object for other directions.</summary>
    Triangle,
    /// <summary>A wheel of coloured slices (the lucky wheel's face).</summary>
    Wheel,
    /// <summary>A simple tree: trunk and round crown.</summary>
    Tree,
    /// <summary>A gold coin.</summary>
    Coin,
    /// <summary>A check mark.</summary>
    Check,
    /// <summary>A round badge with a drawn check mark on it (a success).</summary>
    TickBadge,
    /// <summary>A cross (close button).</summary>
    Cross,
    /// <summary>A heart (stamina).</summary>
    Heart,
    /// <summary>A head-and-shoulders figure on a round face: the player's picture before one is loaded.</summary>
    Face,
}

/// <summary>How a sprite is drawn: a shape, its colours, and an optional label painted on it.</summary>
public sealed record SpriteArt
{
    public SpriteShape Shape { get; init; } = SpriteShape.RoundRect;
    public Rgba Fill { get; init; } = Rgba.White;

    /// <summary>Second colour: the bottom of a vertical gradient, or the accent of a figure.</summary>
    public Rgba? Fill2 { get; init; }

    /// <summary>Corner radius as a fraction of the shorter side (0 to 0.5).</summary>
    public float Roundness { get; init; } = 0.2f;

    public Rgba? Border { get; init; }
    public float BorderWidth { get; init; } = 0;
    public string? Label { get; init; }
    public Rgba LabelColor { get; init; } = Rgba.White;

    /// <summary>Label height as a fraction of the sprite's height.</summary>
    public float LabelScale { get; init; } = 0.45f;

    /// <summary>Slice colours of a wheel.</summary>
    public IReadOnlyList<Rgba> Slices { get; init; } = Array.Empty<Rgba>();

    /// <summary>What each slice of a wheel shows, clockwise from the top (its prize); fewer labels than slices repeat.</summary>
    public IReadOnlyList<string> SliceLabels { get; init; } = Array.Empty<string>();
}
