using System.Numerics;

namespace Rollout.Platform.Mathematics;

/// <summary>
/// Vector helpers with the game's tolerances: a vector of length 1e-5 or less has no direction,
/// and two vectors are equal when their difference is shorter than 1e-5 (squared: 1e-10).
/// </summary>
public static class Vectors
{
    public const float NormalizeEpsilon = 1e-5f;
    public const float EqualityEpsilonSquared = 1e-10f;

    /// <summary>The unit vector along v, or zero when v is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <inheritdoc cref="Normalize(Vector3)"/>
    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualityEpsilonSquared;

    public static bool ApproximatelyEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualityEpsilonSquared;

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector has no direction.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // All in double: a float cosine (or a float length) near 1 is off by up to a tenth of a degree,
        // which hides small angles entirely.
        double aa = (double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z;
        double bb = (double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z;
        double ab = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z;
        return AngleFromProducts(aa, bb, ab);
    }

    /// <inheritdoc cref="Angle(Vector3, Vector3)"/>
    public static float Angle(Vector2 a, Vector2 b)
    {
        double aa = (double)a.X * a.X + (double)a.Y * a.Y;
        double bb = (double)b.X * b.X + (double)b.Y * b.Y;
        double ab = (double)a.X * b.X + (double)a.Y * b.Y;
        return AngleFromProducts(aa, bb, ab);
    }

    /// <summary>
    /// The angle from one vector to another, positive when turning from to to is a positive turn about
    /// axis (clockwise seen from the axis's positive end), negative otherwise.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>v shortened to at most maxLength, direction kept; a negative limit counts as 0.</summary>
    public static Vector3 ClampLength(Vector3 v, float maxLength)
    {
        float limit = MathF.Max(0f, maxLength);
        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= limit * limit)
        {
            return v;
        }

        return v * (limit / MathF.Sqrt(lengthSquared));
    }

    /// <inheritdoc cref="ClampLength(Vector3, float)"/>
    public static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        float limit = MathF.Max(0f, maxLength);
        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= limit * limit)
        {
            return v;
        }

        return v * (limit / MathF.Sqrt(lengthSquared));
    }

    /// <summary>v without its component along planeNormal; v itself when the normal has no direction.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float lengthSquared = planeNormal.LengthSquared();
        if (lengthSquared <= NormalizeEpsilon * NormalizeEpsilon)
        {
            return v;
        }

        return v - planeNormal * (Vector3.Dot(v, planeNormal) / lengthSquared);
    }

    /// <summary>The component of v along onNormal; zero when the normal has no direction.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float lengthSquared = onNormal.LengthSquared();
        if (lengthSquared <= NormalizeEpsilon * NormalizeEpsilon)
        {
            return Vector3.Zero;
        }

        return onNormal * (Vector3.Dot(v, onNormal) / lengthSquared);
    }

    /// <summary>Steps current towards target by at most maxDelta without passing it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float distance = d.Length();
        if (distance <= maxDelta || distance == 0f)
        {
            return target;
        }

        return current + d * (maxDelta / distance);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static float AngleFromProducts(double lengthSquaredA, double lengthSquaredB, double dot)
    {
        const double MinLengthSquared = (double)NormalizeEpsilon * NormalizeEpsilon;
        if (lengthSquaredA <= MinLengthSquared || lengthSquaredB <= MinLengthSquared)
        {
            return 0f;
        }

        double cosine = Math.Clamp(dot / Math.Sqrt(lengthSquaredA * lengthSquaredB), -1.0, 1.0);
        return (float)double.RadiansToDegrees(Math.Acos(cosine));
    }
}
