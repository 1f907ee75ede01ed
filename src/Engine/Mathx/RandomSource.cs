namespace Tarnwick.Engine;

/// <summary>
/// The one seeded random source of a world. Every random choice of the simulation comes from here,
/// so the same seed and the same input replay the same battle.
/// </summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Values drawn from the underlying generator since the source was made or reseeded.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
        Draws = 0;
    }

    /// <summary>
    /// Draws and drops <paramref name="count"/> values, as a run that drew them elsewhere would have
    /// (a replay stands in for an input source that drew from this source while it ran).
    /// </summary>
    public void Skip(long count)
    {
        for (var i = 0L; i < count; i++) random.NextDouble();
        Draws += Math.Max(0, count);
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        // A range wider than int.MaxValue takes two values of the generator.
        Draws += (long)max - min > int.MaxValue ? 2 : 1;
        return random.Next(min, max);
    }

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        if (b < a) (a, b) = (b, a);
        // NextDouble is in [0,1): scale by a value just above 1 and clamp, so b itself can come up.
        Draws++;
        var t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(a + (b - a) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
