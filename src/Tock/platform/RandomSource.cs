namespace Tock.Platform;

/// <summary>The scene's one random source; seed it and a whole game replays the same way.</summary>
public sealed class RandomSource(int seed)
{
    private readonly Random random = new(seed);

    public RandomSource()
        : this(Environment.TickCount)
    {
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => random.NextSingle();
}
