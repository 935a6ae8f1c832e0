namespace Rollout.Platform.Render;

/// <summary>One engine's count of particle effects made, which seeds each effect's random source.</summary>
internal sealed class ParticleSeeds
{
    private int count = 1;

    public int Next() => ++count;
}
