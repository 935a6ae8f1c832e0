using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// One running shake: it fades in over the fade-in time, fades out over the fade-out time and then ends.
/// Its offsets are smooth noise scaled by the magnitude, the fade and the description's influences.
/// </summary>
public sealed class CameraShakeInstance
{
    /// <summary>Noise lattice points crossed per second for each unit of roughness.</summary>
    public const float WobblesPerRoughness = 4f;

    // Each of the six shaken axes reads the noise at its own seed, so the axes do not move in step.
    private const uint AxisSeedStep = 0x632BE5ABu;

    private readonly float magnitude;
    private readonly float rate;
    private readonly float fadeIn;
    private readonly float fadeOut;
    private readonly Vector3 positionInfluence;
    private readonly Vector3 rotationInfluence;
    private readonly uint seed;
    private float noiseTime;

    public CameraShakeInstance(CameraShakeDescription description, uint seed)
    {
        magnitude = float.IsFinite(description.Magnitude) ? description.Magnitude : 0f;
        rate = float.IsFinite(description.Roughness) ? MathF.Max(0f, description.Roughness) * WobblesPerRoughness : 0f;
        fadeIn = NonNegative(description.FadeInTime);
        fadeOut = NonNegative(description.FadeOutTime);
        positionInfluence = description.PositionInfluence;
        rotationInfluence = description.RotationInfluence;
        this.seed = seed;
        IsFinished = fadeIn + fadeOut <= 0f;
    }

    /// <summary>Seconds since the shake started.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The fade: rising from 0 to 1 over the fade-in, falling back to 0 over the fade-out.</summary>
    public float Amount { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Current offset of the camera's position, already scaled by the position influence.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>Current turn of the camera in Euler degrees, already scaled by the rotation influence.</summary>
    public Vector3 RotationOffset { get; private set; }

    /// <summary>Moves the shake on by <paramref name="seconds"/> and recomputes its offsets.</summary>
    public void Advance(float seconds)
    {
        if (IsFinished)
        {
            return;
        }
        float dt = NonNegative(seconds);
        Elapsed += dt;
        noiseTime += dt * rate;
        Amount = FadeAt(Elapsed);
        if (Elapsed >= fadeIn + fadeOut)
        {
            IsFinished = true;
            Amount = 0f;
            PositionOffset = Vector3.Zero;
            RotationOffset = Vector3.Zero;
            return;
        }
        float size = magnitude * Amount;
        PositionOffset = new Vector3(Noise(0), Noise(1), Noise(2)) * positionInfluence * size;
        RotationOffset = new Vector3(Noise(3), Noise(4), Noise(5)) * rotationInfluence * size;
    }

    private float FadeAt(float t)
    {
        if (t < fadeIn)
        {
            return t / fadeIn;
        }
        float intoFadeOut = t - fadeIn;
        return fadeOut > 0f && intoFadeOut < fadeOut ? 1f - intoFadeOut / fadeOut : 0f;
    }

    private float Noise(uint axis) => CameraShakeNoise.Sample(seed + axis * AxisSeedStep, noiseTime);

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
