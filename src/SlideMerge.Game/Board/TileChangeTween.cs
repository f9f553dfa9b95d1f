using System.Numerics;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Board;

/// <summary>
/// A tile's change of value: shrink to nothing in 0.1 s, put on the new picture, grow back in 0.1 s,
/// then set the picture again and the scale to exactly one. Each half has the default ease. It is one
/// small object because a swipe on a crowded board starts several at once.
/// </summary>
internal sealed class TileChangeTween : Tween
{
    private readonly SceneObject tile;
    private readonly Image picture;
    private readonly Sprite? sprite;
    private Vector3 start;
    private bool swapped;

    public TileChangeTween(SceneObject tile, Image picture, Sprite? sprite, float halfSeconds)
    {
        this.tile = tile;
        this.picture = picture;
        this.sprite = sprite;
        Duration = 2 * halfSeconds;
        SetTarget(tile);
        SetEase(Ease.Linear);
    }

    protected override void Begin() => start = tile.LocalScale;

    protected override void Apply(float t)
    {
        if (t < 0.5f)
        {
            tile.LocalScale = Vector3.Lerp(start, Vector3.Zero, Easing.Evaluate(Ease.Default, t * 2));
            return;
        }
        if (!swapped)
        {
            swapped = true;
            picture.Sprite = sprite;
        }
        tile.LocalScale = t >= 1f ? Vector3.One : Vector3.Lerp(Vector3.Zero, Vector3.One, Easing.Evaluate(Ease.Default, (t - 0.5f) * 2));
        if (t >= 1f) picture.Sprite = sprite;
    }
}
