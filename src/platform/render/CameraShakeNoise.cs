namespace Rollout.Platform.Render;

/// <summary>
/// One-dimensional gradient noise: a smooth function of x in [-1, 1] that crosses zero at every whole x and
/// turns at random in between. Different seeds give unrelated functions, so each shaken axis gets its own.
/// </summary>
public static class CameraShakeNoise
{
    // Perlin's 1D noise peaks at half the gradient's size; doubling it uses the whole [-1, 1].
    private const float Scale = 2f;

    public static float Sample(uint seed, float x)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor;
        float f = x - floor;
        float a = Gradient(seed, i) * f;
        float b = Gradient(seed, i + 1) * (f - 1f);
        // Quintic easing keeps the slope and the curvature continuous across lattice points, so the camera
        // never jerks where two segments meet.
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return Math.Clamp((a + (b - a) * u) * Scale, -1f, 1f);
    }

    /// <summary>A slope in [-1, 1] for lattice point i, fixed by the seed.</summary>
    private static float Gradient(uint seed, int i)
    {
        uint h = Hash((uint)i * 0x9E3779B1u ^ seed);
        return (h & 0xFFFFu) / 32767.5f - 1f;
    }

    private static uint Hash(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
