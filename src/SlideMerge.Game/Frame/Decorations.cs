using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;

namespace SlideMerge.Game.Frame;

/// <summary>Breathes: the scale goes down by <see cref="Depth"/> in 2 s and back, for ever.</summary>
public class ButtonBreath : Behaviour
{
    protected virtual float Depth => 0.15f;

    protected override void Start()
    {
        var s = GameObject.LocalScale;
        var to = new Vector3(s.X - Depth, s.Y - Depth, s.Z - Depth);
        GameObject.TweenScale(to, 2f).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>A gentler breath, for the tree.</summary>
public sealed class ButtonBreathTree : ButtonBreath
{
    protected override float Depth => 0.05f;
}

/// <summary>
/// Spins for ever: 100 degrees a second backwards about x or y, 50 about z. The canvas is flat, so a
/// turn about x or y shows as the picture narrowing and widening, as a card turning in place would.
/// </summary>
public sealed class Rotate : Behaviour
{
    /// <summary>0 x, 1 y, anything else z.</summary>
    public int axis = 2;

    private Vector3 angles;
    private Vector3 baseScale;

    protected override void Start()
    {
        angles = new Vector3(0, 0, GameObject.LocalRotationZ);
        baseScale = GameObject.LocalScale;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        switch (axis)
        {
            case 0:
                angles.X = Step(angles.X, -100 * dt);
                GameObject.LocalScale = baseScale with { Y = baseScale.Y * MathF.Cos(angles.X * MathF.PI / 180) };
                break;
            case 1:
                angles.Y = Step(angles.Y, -100 * dt);
                GameObject.LocalScale = baseScale with { X = baseScale.X * MathF.Cos(angles.Y * MathF.PI / 180) };
                break;
            default:
                angles.Z = Step(angles.Z, -50 * dt);
                GameObject.LocalRotationZ = angles.Z;
                break;
        }
    }

    private static float Step(float angle, float by)
    {
        if (angle <= -360) angle += 360;
        return angle + by;
    }

    public Vector3 Angles => angles;
}
