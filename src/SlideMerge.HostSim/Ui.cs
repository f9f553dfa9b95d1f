using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.HostSim;

/// <summary>Builds the host's drawings out of scene objects; the window draws them like any other.</summary>
public static class Ui
{
    public static readonly Rgba Ink = Rgba.Parse("#FFFFFF");
    public static readonly Rgba Shade = Rgba.Parse("#000000C0");

    /// <summary>A rectangle with a sprite (or plain colour when the sprite is missing).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 pos, Vector2 size, string? sprite, Rgba? color = null, bool blocksInput = true) =>
        SceneBuild.Box(parent, name, pos, size, sprite, color, blocksInput);

    /// <summary>A text in the host's ink, shown as written, tags and all.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize = 30, Rgba? color = null) =>
        SceneBuild.Label(parent, name, pos, size, text, fontSize, color ?? Ink, richText: false);

    /// <summary>A button with a label child "Text".</summary>
    public static Button Button(SceneObject parent, string name, Vector2 pos, Vector2 size, string sprite, string label, Action onClick, float fontSize = 28)
    {
        var o = Box(parent, name, pos, size, sprite);
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(o, "Text", Vector2.Zero, size, label, fontSize);
        return b;
    }

    /// <summary>A full-canvas layer that covers (and takes the input of) everything below it.</summary>
    public static SceneObject Cover(SceneObject root, string name, Rgba shade)
    {
        var scene = EngineRuntime.Current.Scene;
        root.Find(name)?.Destroy();
        var o = Box(root, name, Vector2.Zero, new Vector2(scene.CanvasWidth, scene.CanvasHeight), "white", shade);
        return o;
    }

    public static void SetText(SceneObject parent, string path, string text)
    {
        var t = parent.Find(path)?.GetComponent<Text>();
        if (t != null) t.Content = text;
    }
}
