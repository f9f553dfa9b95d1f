/*
 * Creates tweens and hands them to the current runtime's TweenManager, which plays them from its
 * next Update. The object-based factories also set a target, so KillTarget can stop an object's
 * tweens together. A returned tween can still be given an ease, loops or a completion step, or be
 * put into a Sequence, which then plays it instead of the manager.
 */
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Tweening;

/// <summary>Factories for the tweens the game uses. New tweens play from the next frame.</summary>
public static class Tweens
{
    private static TweenManager Manager => EngineRuntime.Current.Tweens;

    public static TransformTween TweenMove(this SceneObject o, Vector3 to, float seconds) =>
        Manager.Add(new TransformTween(o, TransformTween.Channel.Position, to, seconds));

    public static TransformTween TweenScale(this SceneObject o, Vector3 to, float seconds) =>
        Manager.Add(new TransformTween(o, TransformTween.Channel.Scale, to, seconds));

    public static TransformTween TweenScale(this SceneObject o, float to, float seconds) =>
        o.TweenScale(new Vector3(to, to, to), seconds);

    /// <summary>Turns the object about z to <paramref name="degrees"/>, passing through every angle in between (no shortest-path wrap).</summary>
    public static ValueTween<float> TweenRotateZ(this SceneObject o, float degrees, float seconds) =>
        Register(new ValueTween<float>(() => o.LocalRotationZ, v => o.LocalRotationZ = v, degrees, seconds, Lerp), o);

    /// <summary>
    /// The target is the image's GameObject, not the Image, so killing by object also stops the
    /// fill.
    /// </summary>
    public static ValueTween<float> TweenFill(this Image image, float to, float seconds) =>
        Register(new ValueTween<float>(() => image.FillAmount, v => image.FillAmount = v, to, seconds, Lerp), image.GameObject);

    /// <summary>
    /// Has no target, so KillTarget cannot reach it unless the caller sets one.
    /// </summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float seconds) =>
        Register(new ValueTween<float>(getter, setter, to, seconds, Lerp), null);

    /// <summary>An integer counting from its start to <paramref name="to"/>.</summary>
    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int to, float seconds) =>
        Register(new ValueTween<int>(getter, setter, to, seconds, (a, b, t) => (int)MathF.Round(a + (b - a) * t)), null);

    /// <summary>
    /// Progress is widened to double because float arithmetic loses single units above 16,777,216.
    /// </summary>
    public static ValueTween<long> To(Func<long> getter, Action<long> setter, long to, float seconds) =>
        Register(new ValueTween<long>(getter, setter, to, seconds, (a, b, t) => (long)Math.Round(a + (b - a) * (double)t)), null);

    /// <summary>
    /// Add the steps before the next update: a sequence that is still empty has zero duration and
    /// completes on its first advance.
    /// </summary>
    public static Sequence Sequence(object? target = null)
    {
        var s = new Sequence();
        if (target != null) s.SetTarget(target);
        return Manager.Add(s);
    }

    /// <summary>
    /// Deliberately unclamped: incremental loops ask for t = 2 to find the next end, so 0 to 90
    /// continues to 180.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static ValueTween<T> Register<T>(ValueTween<T> tween, object? target)
    {
        if (target != null) tween.SetTarget(target);
        return Manager.Add(tween);
    }
}
