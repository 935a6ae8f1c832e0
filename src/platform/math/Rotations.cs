using System.Numerics;

namespace Rollout.Platform.Mathematics;

/// <summary>
/// Rotation helpers over System.Numerics quaternions, angles in degrees. The world is left-handed
/// with y up, but the arithmetic is the textbook one: a positive angle about an axis turns clockwise
/// seen from the axis's positive end, so 90 degrees about up takes +z to +x. Only the renderer needs to
/// know about handedness.
/// </summary>
public static class Rotations
{
    // sin(x) beyond this is treated as x = ±90 degrees: y and z then turn about the same world axis and
    // only their sum can be recovered.
    private const double GimbalSine = 0.999999;

    // Cosine between unit vectors at which FromTo stops trusting the cross product for its axis.
    private const float OppositeCosine = -0.999999f;

    /// <summary>A turn of degrees about axis (any length); Identity when the axis has no direction.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = Vectors.Normalize(axis);
        if (n == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(n, float.DegreesToRadians(degrees));
    }

    /// <summary>Euler angles in degrees, applied about z first, then x, then y (all about world axes).</summary>
    /// <remarks>The library's yaw, pitch and roll are exactly this order: roll about z, pitch about x, yaw about y.</remarks>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(y), float.DegreesToRadians(x), float.DegreesToRadians(z));

    /// <inheritdoc cref="Euler(float, float, float)"/>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The Euler angles of q (the inverse of <see cref="Euler(float, float, float)"/>), each in [0, 360).
    /// For x in (-90, 90) Euler(ToEuler(q)) gives q back with x read as its value mod 360. At x = ±90 the
    /// z part is folded into y and z reads 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        double w = q.W, x = q.X, y = q.Y, z = q.Z;

        // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors); only the ones needed.
        double r02 = 2 * (x * z + w * y);
        double r22 = 1 - 2 * (x * x + y * y);
        double r10 = 2 * (x * y + w * z);
        double r11 = 1 - 2 * (x * x + z * z);
        double sinX = Math.Clamp(-2 * (y * z - w * x), -1.0, 1.0);

        double ex, ey, ez;
        if (Math.Abs(sinX) < GimbalSine)
        {
            ex = Math.Asin(sinX);
            ey = Math.Atan2(r02, r22);
            ez = Math.Atan2(r10, r11);
        }
        else
        {
            // With cos(x) = 0 and z taken as 0, R's first column is (cos y, 0, -sin y).
            double r00 = 1 - 2 * (y * y + z * z);
            double r20 = 2 * (x * z - w * y);
            ex = Math.CopySign(Math.PI / 2, sinX);
            ey = Math.Atan2(-r20, r00);
            ez = 0;
        }

        return new Vector3(ToDegrees360(ex), ToDegrees360(ey), ToDegrees360(ez));
    }

    /// <summary>a × b: b first, in a's frame, so current × r turns an object about its own axes.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    /// <summary>
    /// The shortest rotation taking the direction of from to the direction of to. Opposite vectors give a
    /// half turn about an axis perpendicular to from; a vector without direction gives Identity.
    /// </summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 f = Vectors.Normalize(from);
        Vector3 t = Vectors.Normalize(to);
        if (f == Vector3.Zero || t == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        float cosine = Vector3.Dot(f, t);
        if (cosine <= OppositeCosine)
        {
            // Any perpendicular axis is a shortest half turn; cross with the world axis least aligned with f
            // so the axis is never degenerate.
            Vector3 a = MathF.Abs(f.X) < 0.6f ? Vector3.UnitX : MathF.Abs(f.Y) < 0.6f ? Vector3.UnitY : Vector3.UnitZ;
            Vector3 axis = Vector3.Normalize(Vector3.Cross(f, a));
            return new Quaternion(axis, 0f);
        }

        // The half-way form: (f × t, 1 + f·t) normalised is the rotation by the angle between them.
        return Normalize(new Quaternion(Vector3.Cross(f, t), 1f + cosine));
    }

    /// <summary>Normalised linear interpolation, t clamped to [0, 1], taking the shorter way round.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        return Normalize(a * (1f - t) + b * t);
    }

    /// <summary>Spherical interpolation, t clamped to [0, 1], taking the shorter way round.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        // Quaternion.Slerp already flips b when the dot product is negative.
        Normalize(Quaternion.Slerp(Normalize(a), Normalize(b), Math.Clamp(t, 0f, 1f)));

    /// <summary>
    /// The rotation whose +z points along forward and whose +y is as close to up as forward allows.
    /// Identity for a forward without direction; when up is parallel to forward (or zero), the shortest
    /// rotation from +z to forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vectors.Normalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 right = Vectors.Normalize(Vector3.Cross(up, f));
        if (right == Vector3.Zero)
        {
            return FromTo(Vector3.UnitZ, f);
        }

        Vector3 u = Vector3.Cross(f, right);
        // System.Numerics matrices take row vectors, so each row is the image of a basis axis.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The angle in degrees (0..180) of the turn that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        double dot = Math.Abs((double)Quaternion.Dot(Normalize(a), Normalize(b)));
        return (float)double.RadiansToDegrees(2.0 * Math.Acos(Math.Min(dot, 1.0)));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>q scaled to unit length; Identity when q is too short to name a rotation.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float length = q.Length();
        return length > Vectors.NormalizeEpsilon ? q * (1f / length) : Quaternion.Identity;
    }

    private static float ToDegrees360(double radians)
    {
        double degrees = double.RadiansToDegrees(radians);
        degrees -= Math.Floor(degrees / 360.0) * 360.0;
        float result = (float)degrees;
        // Rounding to float can land a value just below 360 on 360 itself.
        return result >= 360f ? 0f : result;
    }
}
