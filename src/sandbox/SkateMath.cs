using System.Numerics;
using Rollout.Platform.Mathematics;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox skater's arithmetic, apart from the scene: steering, the jump boost, the fall test, the
/// surface alignment, the bend of an airborne velocity along a surface, the landing deviation and the
/// rolling sound. <see cref="MovementControllerSandbox"/> feeds it the deck's values.
/// </summary>
internal static class SkateMath
{
    /// <summary>
    /// The turn of the deck about its own up axis for one stick update: on a surface it weakens with speed
    /// (and reverses when <see cref="SkateConfig3D.RotDecelerationFactor"/> is above 1 at full speed).
    /// </summary>
    public static float SteerAngle(bool onSurface, float stickX, float speedX, float dt, SkateConfig3D c) =>
        onSurface
            ? dt * c.GroundRotationSpeed * stickX * (1f - MathF.Abs(speedX) / c.MaxSpeed * c.RotDecelerationFactor)
            : c.AirRotationSpeed * stickX * dt;

    /// <summary>Whether releasing the pump earns the boost: facing up a slope steep enough, fast enough.</summary>
    public static bool EarnsJumpBoost(float slope, float speedX, SkateConfig3D c) =>
        slope >= c.MinJumpDotProd && MathF.Abs(speedX) >= c.MinJumpSpeed;

    /// <summary>
    /// The riding velocity after the boost: the full <see cref="SkateConfig3D.JumpFactor"/> at
    /// <see cref="SkateConfig3D.MinJumpSpeed"/>, nothing at <see cref="SkateConfig3D.MaxSpeed"/>, in the
    /// direction of facing; the whole vector then limited to the top speed.
    /// </summary>
    public static Vector3 JumpBoost(Vector3 velocity, float forwardDirection, SkateConfig3D c)
    {
        float s = MathF.Abs(velocity.X);
        velocity.X += forwardDirection * c.JumpFactor * (1f - (s - c.MinJumpSpeed) / (c.MaxSpeed - c.MinJumpSpeed));
        return Vectors.ClampLength(velocity, c.MaxSpeed);
    }

    /// <summary>
    /// The fall test on the deck's x Euler angle (its bank about the travel axis): a bank of 90 degrees or
    /// more always falls; a slow deck falls beyond <see cref="SkateConfig3D.MinGroundFallAngle"/>.
    /// </summary>
    public static bool IsFall(float eulerX, float speedX, SkateConfig3D c)
    {
        float a = MathF.Abs(MathUtils.WrapAngle(eulerX));
        if (a >= 90f)
        {
            return true;
        }
        return MathF.Abs(speedX) < c.MinGroundFallSpeed && a > c.MinGroundFallAngle;
    }

    /// <summary>
    /// One alignment step of the rotation: the tilt that puts the deck's up axis on the normal, composed in
    /// world space after the current rotation, blended in by <paramref name="rotLerp"/>.
    /// </summary>
    public static Quaternion AlignRotation(Quaternion current, Vector3 surfaceNormal, float rotLerp)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, current);
        Quaternion target = Rotations.FromTo(up, surfaceNormal) * current;
        return Rotations.Nlerp(current, target, rotLerp);
    }

    /// <summary>One alignment step of the position: a fraction of the way to the surface point.</summary>
    public static Vector3 AlignPosition(Vector3 position, Vector3 surfacePoint, float posLerp) =>
        position + (surfacePoint - position) * Math.Clamp(posLerp, 0f, 1f);

    /// <summary>
    /// The airborne velocity turned into the plane of the surface below, keeping its speed: the direction of
    /// the velocity's part along the surface, at the velocity's full length.
    /// </summary>
    /// <remarks>
    /// The turn is a quarter turn of the normal about <c>velocity × normal</c>, which has no direction when
    /// the velocity is zero or runs along the normal (straight into or away from the surface). The speed is
    /// then kept along the first of the fallbacks that lies in the plane: down the surface, as gravity would
    /// pull it, then the deck's travel axis; a zero velocity stays zero. Never NaN for finite input.
    /// </remarks>
    public static Vector3 BendAlongSurface(Vector3 velocity, Vector3 surfaceNormal, Vector3 down, Vector3 travelAxis)
    {
        Vector3 axis = Vector3.Cross(velocity, surfaceNormal);
        float speed = velocity.Length();
        if (axis.Length() > Vectors.NormalizeEpsilon)
        {
            Quaternion q = Rotations.AngleAxis(-90f, axis);
            return Vector3.Transform(surfaceNormal, q) * speed;
        }
        if (!(speed > 0f))
        {
            return Vector3.Zero;
        }
        Vector3 n = Vectors.Normalize(surfaceNormal);
        Vector3 along = Vectors.Normalize(Vectors.ProjectOnPlane(down, n));
        if (along == Vector3.Zero)
        {
            along = Vectors.Normalize(Vectors.ProjectOnPlane(travelAxis, n));
        }
        if (along == Vector3.Zero)
        {
            // A surface facing along both fallbacks: any direction in its plane.
            along = Vectors.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.6f ? Vector3.UnitX : Vector3.UnitZ));
        }
        return along == Vector3.Zero ? velocity : along * speed;
    }

    /// <summary>The smaller of the angles between the landing velocity and either end of the travel axis, 0..90.</summary>
    public static float LandingDeviation(Vector3 velocity, Vector3 right) =>
        MathF.Min(Vectors.Angle(velocity, right), Vectors.Angle(velocity, -right));

    /// <summary>Whether the stance turns round: a speed against the stance (zero is never against it).</summary>
    public static bool FlipsStance(float speedX, float forwardDirection) =>
        speedX != 0f && Sign(speedX) != Sign(forwardDirection);

    /// <summary>+1 for zero and above, -1 below.</summary>
    public static float Sign(float x) => x >= 0f ? 1f : -1f;

    public static float RollPitch(float speedX, SkateConfig3D c) => 1f + MathF.Abs(speedX) / c.MaxSpeed * 0.25f;

    public static float RollVolume(float speedX, SkateConfig3D c) => MathF.Abs(speedX) / c.MaxSpeed;
}
