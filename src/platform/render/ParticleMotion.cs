using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The arithmetic of a particle effect: where a new particle goes and how fast, and how the live
/// ones fall, slow and age. The effect keeps its settings and pool; this only computes.
/// </summary>
internal static class ParticleMotion
{
    private const float Gravity = 9.81f;

    /// <summary>
    /// Moves and ages the first <paramref name="live"/> particles by <paramref name="dt"/> seconds,
    /// dropping those past their lifetime (the last one takes a dropped one's place); returns how many are left.
    /// </summary>
    internal static int Move(ParticleEffect.Particle[] particles, int live, float dt, float gravityFactor, float drag)
    {
        float fall = Gravity * gravityFactor * dt;
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        for (int i = live - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.Velocity.Y -= fall;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
        }
        return live;
    }

    internal static float Jitter(Random random, float randomness) => 1 + (float)(random.NextDouble() * 2 - 1) * Math.Clamp(randomness, 0f, 1f);

    /// <summary>A unit vector within the cone around +y, uniform over the cap of the sphere.</summary>
    internal static Vector3 RandomInCone(Random random, float cosSpread)
    {
        float y = 1 - (float)random.NextDouble() * (1 - cosSpread);
        float r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        float a = (float)random.NextDouble() * 2 * MathF.PI;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    internal static Vector3 RandomInSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1)
            {
                return v;
            }
        }
    }
}
