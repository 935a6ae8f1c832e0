namespace Rollout.Platform.Core;

/// <summary>The global uniform random source. Seedable so that runs and tests replay.</summary>
public static class GameRandom
{
    private static IRandomSource source = new SeededRandomSource(Environment.TickCount);

    /// <summary>Replaces the source (tests stub it); <see cref="Seed"/> puts a seeded one back.</summary>
    public static IRandomSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => source = new SeededRandomSource(seed);

    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ k &lt; <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.NextInt(minInclusive, maxExclusive);

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * source.NextUnit();

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => source.NextUnit();
}

public interface IRandomSource
{
    /// <summary>minInclusive ≤ k &lt; maxExclusive; returns minInclusive when the range is empty.</summary>
    int NextInt(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float NextUnit();
}

public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public int NextInt(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    // 2^24 + 1 steps so that 1 itself can be drawn, as the inclusive float range promises.
    public float NextUnit() => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
