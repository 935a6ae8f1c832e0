using Rollout.Platform.Data;

namespace Rollout.Career;

/// <summary>
/// The career skater's tuning values, read on every use so that the tuning panel's changes act at once.
/// Shipped as content/assets/SkateConfig2D.json. The properties are listed in this order by the panel.
/// </summary>
/// <remarks>
/// Nothing checks the values: <see cref="MaxSpeed"/> must not be 0 (it divides the rolling sound's values),
/// <see cref="AlignmentIntensity"/> outside 0..1 acts as the nearer bound, a <see cref="ZOffsetDuration"/> of 0
/// or less makes every depth shift instant, and a <see cref="MaxDeviationAngle"/> of 90 or more never lets a
/// landing fail.
/// </remarks>
public sealed class SkateConfig2D : DataAsset
{
    [SceneField("Push along the deck while the move button is held on the ground, m/s²")]
    [NotNegative]
    private float acceleration = 4f;

    [SceneField("Pushing stops at this horizontal speed, m/s; also the scale of the rolling sound")]
    [Positive]
    private float maxSpeed = 8f;

    [SceneField("Press down while airborne with the move button held, m/s²")]
    private float downAcceleration = 15f;

    [SceneField("Upward velocity change of an Ollie, m/s")]
    private float jumpForce = 6.5f;

    [SceneField("Turn of the deck in the air at full stick, degrees per second")]
    [NotNegative]
    private float airRotationSpeed = 360f;

    [SceneField("Fraction of the remaining tilt toward the surface below closed per physics step, 0..1")]
    private float alignmentIntensity = 0.1f;

    [SceneField("Impulse on the ragdoll's bodies at a fall, times the last moving velocity")]
    private float bodyForceFactor = 1f;

    [SceneField("Length of a depth shift between the riding line and a rail, seconds")]
    private float zOffsetDuration = 0.3f;

    [SceneField("Tolerated turn of the deck away from either stance at a landing or rail entry, degrees")]
    private float maxDeviationAngle = 25f;

    public float Acceleration
    {
        get => acceleration;
        set => acceleration = value;
    }

    public float MaxSpeed
    {
        get => maxSpeed;
        set => maxSpeed = value;
    }

    public float DownAcceleration
    {
        get => downAcceleration;
        set => downAcceleration = value;
    }

    public float JumpForce
    {
        get => jumpForce;
        set => jumpForce = value;
    }

    public float AirRotationSpeed
    {
        get => airRotationSpeed;
        set => airRotationSpeed = value;
    }

    public float AlignmentIntensity
    {
        get => alignmentIntensity;
        set => alignmentIntensity = value;
    }

    public float BodyForceFactor
    {
        get => bodyForceFactor;
        set => bodyForceFactor = value;
    }

    public float ZOffsetDuration
    {
        get => zOffsetDuration;
        set => zOffsetDuration = value;
    }

    public float MaxDeviationAngle
    {
        get => maxDeviationAngle;
        set => maxDeviationAngle = value;
    }
}
