using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using static SlideMerge.Engine.Scenes.SceneBuild;

namespace SlideMerge.Game.Frame;

/// <summary>
/// Coins that fly from a received popup to the purse in the top bar once the popup is taken, where the amount
/// then counts up: the player sees where the envelope went. Only a picture: the purse's number is the
/// server's, and whatever it says when the count ends is what stays.
/// </summary>
public static class CoinFlight
{
    /// <summary>The scene's top-level object the coins fly in: above the panels, below the toast line.</summary>
    public const string LayerName = "CoinFlight";

    public const string PursePath = "OperatePanel/Panel/Cash/CashUI/Icon";

    public const int Coins = 8;

    /// <summary>From the popup to the purse, the last coin landing this long after the first left.</summary>
    public const float Seconds = 1.2f;

    /// <summary>
    /// Sends the coins from <paramref name="from"/> to the purse and has the purse count the last
    /// <paramref name="amount"/> units up when the first lands. Nothing flies while the top bar is hidden.
    /// </summary>
    public static void Fly(SceneObject from, int amount)
    {
        if (amount <= 0 || !EngineRuntime.HasCurrent) return;
        var scene = EngineRuntime.Current.Scene;
        var purse = scene.Root.Find(PursePath);
        if (purse is not { ActiveInHierarchy: true }) return;
        var layer = Layer(scene);
        // The purse shows what it held before this envelope while the coins are on their way.
        OperatePanel.instance?.HoldBack(amount);
        var start = from.WorldPosition;
        var end = purse.WorldPosition;
        var landed = false;
        for (var i = 0; i < Coins; i++)
        {
            var coin = Box(layer, "Coin" + i, start, new Vector2(44, 44), "coin");
            var angle = i * MathF.Tau / Coins;
            var spread = new Vector3(start.X + MathF.Cos(angle) * 70, start.Y + MathF.Sin(angle) * 70, 0);
            var s = Tweens.Sequence(coin);
            s.Append(coin.TweenMove(spread, 0.15f).SetEase(Ease.OutQuad));
            s.AppendInterval(i * 0.04f);
            s.Append(coin.TweenMove(new Vector3(end.X, end.Y, 0), Seconds - 0.15f - (Coins - 1) * 0.04f).SetEase(Ease.InQuad));
            s.AppendCallback(() =>
            {
                coin.Destroy();
                if (landed) return;
                landed = true;
                OperatePanel.instance?.CountUp(amount);
            });
        }
    }

    private static SceneObject Layer(Scene scene)
    {
        var layer = scene.Root.Children.FirstOrDefault(o => o.Name == LayerName);
        if (layer == null)
        {
            layer = scene.Root.AddChild(LayerName);
            layer.Size = new Vector2(scene.CanvasWidth, scene.CanvasHeight);
        }
        var toast = scene.Root.Children.FirstOrDefault(o => o.Name == "Toast");
        if (toast != null && layer.SiblingIndex > toast.SiblingIndex) layer.SetSiblingIndex(toast.SiblingIndex);
        else if (toast != null && layer.SiblingIndex != toast.SiblingIndex - 1) layer.SetSiblingIndex(toast.SiblingIndex - 1);
        return layer;
    }
}
