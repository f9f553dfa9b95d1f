/*
 * Names the easing curves and loop styles, and turns linear progress into eased progress with a
 * stateless function. Tween calls Evaluate on each step, after mirroring the progress for a
 * backward Yoyo play, and passes the result to Apply.
 */
namespace SlideMerge.Engine.Tweening;

public enum Ease
{
    /// <summary>The engine's default: a quick start that slows into the end.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    InBack,
}

public enum LoopType
{
    Restart,
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (endless spinning).</summary>
    Incremental,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at t = 0.5, where both give 0.5; at 0.75 the second gives 1 - 0.25 /
            // 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    // Rises past 1 before settling: t = 0.5 gives about 1.088, and t = 1 gives
                    // exactly 1.
                    return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
                }
            case Ease.InBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    return c3 * t * t * t - c1 * t * t;
                }
            default: return t;
        }
    }
}
