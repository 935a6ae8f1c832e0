namespace Rollout.Sandbox;

/// <summary>Angle helpers of the sandbox skater.</summary>
public static class MathUtils
{
    /// <summary>
    /// Reads an angle of [0, 360) as a signed one in (-180, 180]: 190 is -170, 180 stays 180, 360 is 0.
    /// </summary>
    /// <remarks>
    /// The remainder truncates, so it keeps the sign of the input and negative angles are not folded
    /// further (-200 stays -200). The fall test only feeds it Euler angles, which are never negative;
    /// unlike <see cref="Platform.Mathematics.Angles.WrapAngle"/> this is not a general fold.
    /// </remarks>
    public static float WrapAngle(float angle)
    {
        float r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }
}
