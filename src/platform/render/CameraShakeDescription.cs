using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// What one shake looks like: how strong (magnitude), how fast it wobbles (roughness), how long it takes to
/// build up and to die away, and how much of it goes into each axis of position and rotation.
/// </summary>
public sealed class CameraShakeDescription(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
{
    /// <summary>Peak size: world units of position and degrees of rotation, before the influences.</summary>
    public float Magnitude { get; } = magnitude;

    /// <summary>Wobbles per second, in units of <see cref="CameraShakeInstance.WobblesPerRoughness"/>.</summary>
    public float Roughness { get; } = roughness;

    public float FadeInTime { get; } = fadeInTime;

    public float FadeOutTime { get; } = fadeOutTime;

    /// <summary>Share of the magnitude per position axis, in the camera parent's space.</summary>
    public Vector3 PositionInfluence { get; set; } = Vector3.One;

    /// <summary>Share of the magnitude per rotation axis (Euler degrees about the camera's own axes).</summary>
    public Vector3 RotationInfluence { get; set; } = Vector3.One;
}
