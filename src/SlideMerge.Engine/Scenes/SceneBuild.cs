using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Scenes;

/// <summary>
/// The pieces of a screen made in code rather than in a scene file (the simulated host's drawings, the
/// legal pages): a picture box and a text, placed and sized under a parent.
/// </summary>
public static class SceneBuild
{
    /// <summary>A rectangle with a sprite (plain colour without one); it takes the clicks on it unless told not to.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 pos, Vector2 size, string? sprite, Rgba? color = null,
        bool blocksInput = true)
    {
        var o = Place(parent, name, pos, size);
        var image = o.AddComponent<Image>();
        if (sprite != null) image.Sprite = EngineRuntime.Current.Sprites.Get(sprite);
        if (color is { } c) image.Color = c;
        image.RaycastTarget = blocksInput;
        return o;
    }

    /// <summary>A text; <paramref name="richText"/> false shows colour tags as they are written.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Rgba color,
        bool richText = true)
    {
        var t = Place(parent, name, pos, size).AddComponent<Text>();
        t.Content = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.RichText = richText;
        return t;
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = new Vector3(pos, 0);
        o.Size = size;
        return o;
    }
}
