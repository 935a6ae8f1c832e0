/*
 * Holds the numbers that SkateMath's formulas read through their config parameter, as serialized
 * private fields each paired with a property. The setters store what they are given without a
 * check, so whoever writes a value keeps its range. Several values only make sense together: the
 * speed limits bound the jump boost, and the fall speed and fall angle form one test.
 */
using Rollout.Platform.Data;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox skater's tuning values, shipped as content/assets/SkateConfig3D.json. The controller reads
/// them on every use, so a change through a property acts at the next physics step or input event.
/// </summary>
/// <remarks>
/// There are no defaults in code: every value comes from the asset. The properties are declared in the order
/// the tuning panel lists them. <see cref="MaxSpeed"/> divides the steering, jump-boost and rolling-sound
/// values and <c>MaxSpeed - MinJumpSpeed</c> divides the jump boost, so both must be above 0.
/// </remarks>
public sealed class SkateConfig3D : DataAsset
{
    [SceneField("Added to the forward speed while the move button is held on a surface, units/s²")]
    private float acceleration;

    [SceneField("Added along world down to the airborne velocity while the move button is held, units/s²")]
    private float downAcceleration;

    /// <summary>
    /// With 10, a speed of 5 gives a rolling volume of 0.5 and a pitch of 1 + 0.5 * 0.25 = 1.125.
    /// </summary>
    [SceneField("Longest riding velocity, units/s; also scales steering, the jump boost and the rolling sound. Above 0 and above MinJumpSpeed")]
    [Positive]
    private float maxSpeed;

    /// <summary>
    /// Compared with the absolute speed, equality included: with 4, both 4 and -4 qualify.
    /// </summary>
    [SceneField("Least forward speed for the jump boost, units/s")]
    [NotNegative]
    private float minJumpSpeed;

    [SceneField("Largest jump boost, given at exactly MinJumpSpeed, units/s")]
    private float jumpFactor;

    [SceneField("Least upward slope of the forward direction for the jump boost, -1..1")]
    private float minJumpDotProd;

    [SceneField("Steering rate on a surface at full stick and standstill, degrees/s")]
    [NotNegative]
    private float groundRotationSpeed;

    /// <summary>
    /// SkateMath.AlignPosition clamps this to 0..1 and applies no time step, so the pull depends on
    /// how often it runs: at 0.5, two alignments towards a fixed point leave a quarter of the
    /// distance.
    /// </summary>
    [SceneField("Fraction of the way to the surface point the riding deck moves per alignment, 0..1")]
    private float groundPosLerp;

    [SceneField("Rotation interpolation factor per alignment while riding, 0..1")]
    private float groundRotLerp;

    [SceneField("Rolling friction on a surface, units/s²")]
    private float groundDeceleration;

    /// <summary>
    /// Steering is scaled by 1 - |speed| / MaxSpeed * this. With 1.5 and a MaxSpeed of 10 it
    /// reaches zero near 6.67 and is -0.5 at 10.
    /// </summary>
    [SceneField("How much steering weakens with speed: 1 gives no steering at MaxSpeed, above 1 reverses it")]
    private float rotDecelerationFactor;

    /// <summary>
    /// Unlike ground steering, the spin has no speed term: 180 at full stick over 0.02 s turns 3.6
    /// degrees.
    /// </summary>
    [SceneField("Spin rate in the air at full stick, degrees/s")]
    [NotNegative]
    private float airRotationSpeed;

    [SceneField("Position alignment factor in the air and over a take-off surface, 0..1")]
    private float airPosLerp;

    [SceneField("Rotation alignment factor in the air and over a take-off surface, 0..1")]
    private float airRotLerp;

    [SceneField("Below this forward speed a tilted deck falls, units/s")]
    private float minGroundFallSpeed;

    /// <summary>
    /// Works only together with minGroundFallSpeed, both compared strictly. With 40 degrees and a
    /// speed of 2, a bank of 50 falls at speed 1 but not at 2. A bank of 90 or more falls at any
    /// speed, so a larger value here has no further effect.
    /// </summary>
    [SceneField("Tilt beyond which a slow deck falls, degrees")]
    private float minGroundFallAngle;

    [SceneField("Largest angle between the landing velocity and the travel axis for a clean landing, degrees")]
    private float maxDeviationAngle;

    [SceneField("Ragdoll impulse per unit of the deck's fall impulse")]
    private float bodyForceFactor;

    public float Acceleration
    {
        get => acceleration;
        set => acceleration = value;
    }

    public float DownAcceleration
    {
        get => downAcceleration;
        set => downAcceleration = value;
    }

    /// <summary>
    /// Lowering this also steepens the boost's fall-off: with a MinJumpSpeed of 4, the divisor is 6
    /// at 10 but only 2 at 6.
    /// </summary>
    public float MaxSpeed
    {
        get => maxSpeed;
        set => maxSpeed = value;
    }

    public float GroundRotationSpeed
    {
        get => groundRotationSpeed;
        set => groundRotationSpeed = value;
    }

    public float RotDecelerationFactor
    {
        get => rotDecelerationFactor;
        set => rotDecelerationFactor = value;
    }

    public float GroundPosLerp
    {
        get => groundPosLerp;
        set => groundPosLerp = value;
    }

    public float GroundRotLerp
    {
        get => groundRotLerp;
        set => groundRotLerp = value;
    }

    public float GroundDeceleration
    {
        get => groundDeceleration;
        set => groundDeceleration = value;
    }

    public float AirRotationSpeed
    {
        get => airRotationSpeed;
        set => airRotationSpeed = value;
    }

    public float AirPosLerp
    {
        get => airPosLerp;
        set => airPosLerp = value;
    }

    public float AirRotLerp
    {
        get => airRotLerp;
        set => airRotLerp = value;
    }

    public float MinJumpSpeed
    {
        get => minJumpSpeed;
        set => minJumpSpeed = value;
    }

    /// <summary>
    /// The boost shrinks linearly with speed. With 3, a MinJumpSpeed of 4 and a MaxSpeed of 10, a
    /// speed of 7 gains 3 * (1 - 3 / 6) = 1.5.
    /// </summary>
    public float JumpFactor
    {
        get => jumpFactor;
        set => jumpFactor = value;
    }

    public float MinJumpDotProd
    {
        get => minJumpDotProd;
        set => minJumpDotProd = value;
    }

    public float MinGroundFallSpeed
    {
        get => minGroundFallSpeed;
        set => minGroundFallSpeed = value;
    }

    public float MinGroundFallAngle
    {
        get => minGroundFallAngle;
        set => minGroundFallAngle = value;
    }

    /// <summary>
    /// SkateMath.LandingDeviation measures to the nearer end of the travel axis, so 170 degrees
    /// from one end counts as 10, and riding backwards is no worse than forwards.
    /// </summary>
    public float MaxDeviationAngle
    {
        get => maxDeviationAngle;
        set => maxDeviationAngle = value;
    }

    public float BodyForceFactor
    {
        get => bodyForceFactor;
        set => bodyForceFactor = value;
    }
}
