using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Frame;

/// <summary>The one-line message at the bottom of the screen. A new toast replaces the old one and gets its full time.</summary>
public sealed class ToastLayoutScript : Behaviour
{
    public static ToastLayoutScript? instance;

    /// <summary>Longest line before the toast wraps (canvas units).</summary>
    public float maxWidth = 620f;

    public Text? contentText;

    private SceneObject? layout;
    private int shown;

    protected override void Awake()
    {
        // Only the first toast of the scene is the game's toast.
        instance ??= this;
        layout = Need("ToastLayout");
        contentText = Need<Text>("ToastLayout/Text");
    }

    public string CurrentText => layout?.ActiveSelf == true ? contentText?.Content ?? "" : "";

    public void SetToastContent(string message, float time)
    {
        if (string.IsNullOrEmpty(message) || layout == null) return;
        layout.LocalPosition = Vector3.Zero;
        layout.SetActive(true);
        if (contentText != null)
        {
            var width = Math.Min(TextMetrics.Measure(RichTextParser.Strip(message), contentText.FontSize).X, maxWidth);
            var lines = TextMetrics.Layout(message, true, contentText.FontSize, maxWidth, true).Count;
            var label = contentText.GameObject;
            label.Size = new Vector2(width + 2, contentText.FontSize * contentText.LineSpacing * lines);
            layout.Size = new Vector2(label.Size.X + 60, label.Size.Y + 36);
            contentText.Content = message;
        }
        var id = ++shown;
        Tasks.Run(async () =>
        {
            await Tasks.Delay(time * 1000.0);
            if (id == shown) layout.SetActive(false);
        }, "toast");
    }

    /// <summary>The game's toast, for callers that have no reference to it.</summary>
    public static void Show(string message, float seconds) => instance?.SetToastContent(message, seconds);
}
