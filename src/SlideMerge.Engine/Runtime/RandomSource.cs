/*
 * Defines a random source and an implementation that repeats its sequence when given a seed.
 */
namespace SlideMerge.Engine.Runtime;

public interface IRandom
{
    /// <summary>An integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A real number in [min, max].</summary>
    float Range(float min, float max);

    float Value { get; }
}

public sealed class SeededRandom(int? seed = null) : IRandom
{
    private readonly Random random = seed is int s ? new Random(s) : new Random();

    /// <summary>
    /// An empty or reversed range gives min without drawing, so Range(3, 3) is 3 and the sequence
    /// does not advance.
    /// </summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    public float Value => (float)random.NextDouble();
}
