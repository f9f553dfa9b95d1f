/*
 * Forwards each draw to the current runtime's random source, so scripts share one sequence and
 * each draw shifts the later ones.
 */
namespace SlideMerge.Engine.Runtime;

/// <summary>The game's random source, for scripts.</summary>
public static class Rng
{
    public static int Range(int min, int maxExclusive) => EngineRuntime.Current.Random.Range(min, maxExclusive);
    public static float Range(float min, float max) => EngineRuntime.Current.Random.Range(min, max);
    public static float Value => EngineRuntime.Current.Random.Value;
}
