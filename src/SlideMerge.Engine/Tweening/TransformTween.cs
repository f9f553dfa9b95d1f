using System.Numerics;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Engine.Tweening;

/// <summary>
/// A move or scale of one object. The board starts dozens of these per swipe, so it is one small
/// object with no delegates, and it lands exactly on its end value.
/// </summary>
public sealed class TransformTween : Tween
{
    public enum Channel { Position, Scale }

    private readonly SceneObject target;
    private readonly Channel channel;
    private readonly Vector3 end;
    private Vector3 start;

    public TransformTween(SceneObject target, Channel channel, Vector3 end, float seconds)
    {
        this.target = target;
        this.channel = channel;
        this.end = end;
        Duration = Math.Max(0f, seconds);
        SetTarget(target);
    }

    public Vector3 EndValue => end;

    protected override void Begin() => start = channel == Channel.Position ? target.LocalPosition : target.LocalScale;

    protected override void Apply(float t)
    {
        var v = t >= 1f ? end : Vector3.Lerp(start, end, t);
        if (channel == Channel.Position) target.LocalPosition = v;
        else target.LocalScale = v;
    }
}
