namespace Rollout.Platform.Core;

/// <summary>
/// The uniform random source of the current engine. Seedable so that runs and tests replay; each engine
/// has its own, so one engine's draws never shift another's.
/// </summary>
public static class GameRandom
{
    /// <summary>The current engine's source (tests stub it); <see cref="Seed"/> puts a seeded one back.</summary>
    public static IRandomSource Source
    {
        get => Holder.Source;
        set => Holder.Source = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static RandomHolder Holder => Engine.Current.Services.GetOrAdd(() => new RandomHolder());

    public static void Seed(int seed) => Holder.Source = new SeededRandomSource(seed);

    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ k &lt; <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.NextInt(minInclusive, maxExclusive);

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.NextUnit();

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => Source.NextUnit();

    private sealed class RandomHolder
    {
        public IRandomSource Source { get; set; } = new SeededRandomSource(Environment.TickCount);
    }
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
