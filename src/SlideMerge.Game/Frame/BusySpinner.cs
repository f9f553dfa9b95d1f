using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Net;
using static SlideMerge.Engine.Scenes.SceneBuild;

namespace SlideMerge.Game.Frame;

/// <summary>
/// A ring of dots that turns while a request the player waits on has taken longer than half a second (a
/// withdrawal on a slow server), so a screen that waits does not look idle; it goes the moment nothing is
/// under way. It takes no clicks: what the panel under it does with a second tap is the panel's business.
/// </summary>
public sealed class BusySpinner : Behaviour
{
    /// <summary>How long a request runs before the spinner shows.</summary>
    public const double ShowAfterSeconds = 0.5;

    public const string Text = "请稍候…";

    public static BusySpinner? instance;

    private SceneObject? card, ring;
    // When each request under way was first seen here, on the game clock.
    private readonly Dictionary<long, double> seen = new();

    /// <summary>Whether the spinner is on screen.</summary>
    public bool IsShown => card?.ActiveSelf == true;

    protected override void Awake()
    {
        instance = this;
        card = Box(GameObject, "Card", Vector2.Zero, new Vector2(220, 190), "pill_dark", Rgba.Parse("#FFFFFFE0"));
        Raycast(card, false);
        ring = card.AddChild("Ring");
        ring.LocalPosition = new Vector3(0, 22, 0);
        ring.Size = new Vector2(90, 90);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // The dots fade round the ring: the bright one leads as the ring turns.
            var dot = Box(ring, "Dot" + i, new Vector2(MathF.Sin(a) * 36, MathF.Cos(a) * 36), new Vector2(18, 18), "busy_dot",
                new Rgba(255, 255, 255, (byte)(255 - i * 26)));
            Raycast(dot, false);
        }
        Raycast(Label(card, "Text", new Vector2(0, -58), new Vector2(200, 40), Text, 26, Rgba.White).GameObject, false);
        card.SetActive(false);
    }

    private static void Raycast(SceneObject o, bool on)
    {
        if (o.GetComponent<Image>() is { } image) image.RaycastTarget = on;
        if (o.GetComponent<SlideMerge.Engine.UI.Text>() is { } text) text.RaycastTarget = on;
    }

    protected override void Update()
    {
        var now = Time.Seconds;
        var running = RequestsUnderWay.Snapshot();
        var oldest = double.MaxValue;
        foreach (var id in running)
        {
            if (!seen.TryGetValue(id, out var since)) seen[id] = since = now;
            oldest = Math.Min(oldest, since);
        }
        if (seen.Count > running.Length)
        {
            foreach (var gone in seen.Keys.Except(running).ToList()) seen.Remove(gone);
        }
        // Once up it stays while anything is still under way: one answer of two does not make it flicker.
        var show = running.Length > 0 && (IsShown || now - oldest >= ShowAfterSeconds);
        if (card != null && card.ActiveSelf != show) card.SetActive(show);
        // One turn a second, in eight steps: a spinner's dots jump from place to place.
        if (show && ring != null) ring.LocalRotationZ = -MathF.Floor((float)(now % 1.0) * 8) * 45;
    }
}
