using System.Numerics;
using Rollout.Platform.Mathematics;

namespace Rollout.Tests;

// Each table row is a hand-derived consequence of the world's conventions (left-handed, y up,
// textbook quaternion arithmetic, positive = clockwise seen from the axis's positive end).
public class MathConventionsTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    // 90 about up: +z to +x (the defining case), +x to -z.
    [InlineData(90f, 0f, 1f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(-90f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    // The same rule about x and z: the textbook matrix takes y to z and x to y.
    [InlineData(90f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]
    // Axis length does not matter; an axis without direction turns nothing.
    [InlineData(90f, 0f, 5f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(180f, 0f, 0f, 0f, 1f, 2f, 3f, 1f, 2f, 3f)]
    public void AngleAxis_TurnsVector_ClockwiseSeenFromAxisTip(
        float degrees, float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion q = Rotations.AngleAxis(degrees, new Vector3(ax, ay, az));

        AssertNear(new Vector3(ex, ey, ez), Rotations.Rotate(q, new Vector3(vx, vy, vz)));
        Assert.Equal(1f, q.Length(), 5);
    }

    [Theory]
    // z before x: x = (1,0,0) -> z90 -> (0,1,0) -> x90 -> (0,0,1). x first would leave (0,1,0).
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]
    // z before y: (1,0,0) -> z90 -> (0,1,0), y leaves it. y first would give (0,0,-1).
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    // x before y: (0,1,0) -> x90 -> (0,0,1) -> y90 -> (1,0,0). y first would give (0,0,1).
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    // All three: (0,1,0) -> z90 -> (-1,0,0) -> x90 -> (-1,0,0) -> y90 -> (0,0,1).
    [InlineData(90f, 90f, 90f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Euler_AppliesZThenXThenY_AboutWorldAxes(
        float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion q = Rotations.Euler(x, y, z);

        AssertNear(new Vector3(ex, ey, ez), Rotations.Rotate(q, new Vector3(vx, vy, vz)));
        Assert.Equal(q, Rotations.Euler(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 400f, -10f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, -179.5f, 720.25f)]
    [InlineData(123.4f, -56.7f, 89.9f)]
    public void Euler_IsTheProductOfThreeWorldTurns_ZThenXThenY(float x, float y, float z)
    {
        Quaternion turns = Rotations.AngleAxis(y, Vector3.UnitY) * Rotations.AngleAxis(x, Vector3.UnitX) * Rotations.AngleAxis(z, Vector3.UnitZ);

        Quaternion q = Rotations.Euler(x, y, z);

        // Same rotation and the same sign: scene rotations are interpolated from these quaternions.
        Assert.True(Vector4.Distance(new Vector4(turns.X, turns.Y, turns.Z, turns.W), new Vector4(q.X, q.Y, q.Z, q.W)) < 2e-6f, $"{q} against {turns}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 400f, -10f, 330f, 40f, 350f)]
    [InlineData(89f, 179f, -179f, 89f, 179f, 181f)]
    [InlineData(-89.5f, -0.25f, 359.75f, 270.5f, 359.75f, 359.75f)]
    // Gimbal: at x = 90 the z turn happens about world -y, so it folds into y as y - z; at -90 as y + z.
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]
    public void ToEuler_ReadsBackInZeroTo360_AndRebuildsTheRotation(
        float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Rotations.Euler(x, y, z);

        Vector3 read = Rotations.ToEuler(q);

        AssertInZeroTo360(read);

        Assert.Equal(ex, read.X, 2e-3f);
        Assert.Equal(ey, read.Y, 2e-3f);
        Assert.Equal(ez, read.Z, 2e-3f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(read)) < 1e-2f, $"read back {read}");
    }

    [Fact]
    public void ToEuler_StaysBelow360_ForTinyNegativeAngles()
    {
        // -1e-5 + 360 rounds to exactly 360 in float.
        AssertInZeroTo360(Rotations.ToEuler(Rotations.Euler(0f, -1e-5f, -1e-5f)));
    }

    [Theory]
    // (0,0,1): b = x90 first -> (0,-1,0), then a = y90 leaves it. The other order gives (1,0,0).
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    // (0,1,0): b = y90 leaves it, then a = x90 -> (0,0,1).
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Multiply_AppliesRightOperandFirst(
        float ax, float ay, float az, float bx, float by, float bz, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion a = Rotations.AngleAxis(90f, new Vector3(ax, ay, az));
        Quaternion b = Rotations.AngleAxis(90f, new Vector3(bx, by, bz));

        Quaternion ab = Rotations.Multiply(a, b);

        AssertNear(new Vector3(ex, ey, ez), Rotations.Rotate(ab, new Vector3(vx, vy, vz)));
        // "In a's frame": turning by b about its local axis is turning about that axis as a has placed it.
        Vector3 localAxisInWorld = Rotations.Rotate(a, new Vector3(bx, by, bz));
        Quaternion sameTurnInWorld = Rotations.Multiply(Rotations.AngleAxis(90f, localAxisInWorld), a);
        Assert.True(Rotations.Angle(ab, sameTurnInWorld) < 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 2f, 0f, 0f, 0f, 3f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, 45f)]
    // Opposite vectors: no cross product to use, a half turn about some perpendicular axis.
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(1f, 1f, 1f, -2f, -2f, -2f, 180f)]
    // No direction, no rotation.
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, -1f, 0f, 0f, 0f)]
    public void FromTo_IsTheShortestRotation(
        float fx, float fy, float fz, float tx, float ty, float tz, float expectedDegrees)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);

        Quaternion q = Rotations.FromTo(from, to);

        Assert.Equal(1f, q.Length(), 5);
        Assert.Equal(expectedDegrees, Rotations.Angle(Quaternion.Identity, q), 1e-2f);
        if (expectedDegrees > 0f)
        {
            AssertNear(Vectors.Normalize(to), Rotations.Rotate(q, Vectors.Normalize(from)));
        }
    }

    public static TheoryData<bool, float, float, float, float, float, float, float> InterpolationCases => new()
    {
        // useSlerp, from degrees, to degrees (both about up), t, expected angle from "from", where +z lands.
        { false, 0f, 90f, -1f, 0f, 0f, 0f, 1f },
        { false, 0f, 90f, 2f, 90f, 1f, 0f, 0f },
        { false, 0f, 90f, 0.5f, 45f, 0.70710678f, 0f, 0.70710678f },
        // 170 and -170 are 20 degrees apart through 180; the long way would pass through 0.
        { false, 170f, -170f, 0.5f, 10f, 0f, 0f, -1f },
        { true, 0f, 90f, -1f, 0f, 0f, 0f, 1f },
        { true, 0f, 90f, 2f, 90f, 1f, 0f, 0f },
        { true, 0f, 90f, 0.25f, 22.5f, 0.38268343f, 0f, 0.92387953f },
        { true, 170f, -170f, 0.5f, 10f, 0f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(InterpolationCases))]
    public void Interpolation_ClampsT_AndTakesTheShorterWay(
        bool useSlerp, float fromDegrees, float toDegrees, float t, float expectedDegrees, float ex, float ey, float ez)
    {
        Quaternion a = Rotations.AngleAxis(fromDegrees, Vector3.UnitY);
        Quaternion b = Rotations.AngleAxis(toDegrees, Vector3.UnitY);

        // b and -b are the same rotation; the result must not depend on which hemisphere b was handed in.
        foreach (Quaternion target in new[] { b, -b })
        {
            Quaternion q = useSlerp ? Rotations.Slerp(a, target, t) : Rotations.Nlerp(a, target, t);

            Assert.Equal(1f, q.Length(), 5);
            Assert.Equal(expectedDegrees, Rotations.Angle(a, q), 1e-2f);
            AssertNear(new Vector3(ex, ey, ez), Rotations.Rotate(q, Vector3.UnitZ));
        }
    }

    [Theory]
    // forward, up, where +y lands.
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -3f, 0f, 1f, 0f, 0f, 1f, 0f)]
    // Up not perpendicular to forward: +y is up with its forward part removed.
    [InlineData(0f, 1f, 1f, 0f, 1f, 0f, 0f, 0.70710678f, -0.70710678f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 0f)]
    // Up along forward: falls back to the shortest turn from +z, which here pitches +y onto -z.
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    public void LookRotation_PointsZAlongForward_AndYTowardsUp(
        float fx, float fy, float fz, float ux, float uy, float uz, float ex, float ey, float ez)
    {
        var forward = new Vector3(fx, fy, fz);

        Quaternion q = Rotations.LookRotation(forward, new Vector3(ux, uy, uz));

        AssertNear(Vector3.Normalize(forward), Rotations.Rotate(q, Vector3.UnitZ));
        AssertNear(new Vector3(ex, ey, ez), Rotations.Rotate(q, Vector3.UnitY));
        // A proper rotation, not a mirror: x stays y cross z.
        AssertNear(Vector3.Cross(Rotations.Rotate(q, Vector3.UnitY), Rotations.Rotate(q, Vector3.UnitZ)), Rotations.Rotate(q, Vector3.UnitX));
    }

    [Fact]
    public void DegenerateInputs_GiveIdentity()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, Rotations.Normalize(default));
        Assert.Equal(Quaternion.Identity, Rotations.Nlerp(default, default, 0.5f));
    }

    [Theory]
    // Length 1e-5 or less has no direction; just above it normalises.
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -0.99e-5f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1.01e-5f, 0f, 0f, 1f)]
    [InlineData(-1.2e-5f, 1.6e-5f, 0f, -0.6f, 0.8f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalize_ZeroesVectorsOfLength1eMinus5OrLess(float x, float y, float z, float ex, float ey, float ez)
    {
        AssertNear(new Vector3(ex, ey, ez), Vectors.Normalize(new Vector3(x, y, z)));
        if (z == 0f)
        {
            Vector2 flat = Vectors.Normalize(new Vector2(x, y));
            AssertNear(new Vector3(ex, ey, 0f), new Vector3(flat, 0f));
        }
    }

    [Theory]
    // Equal when the difference is shorter than 1e-5 (squared below 1e-10).
    [InlineData(0.99e-5f, 0f, true)]
    [InlineData(1.01e-5f, 0f, false)]
    [InlineData(0.6e-5f, 0.75e-5f, true)]
    [InlineData(0.6e-5f, 0.85e-5f, false)]
    [InlineData(0f, 0f, true)]
    public void ApproximatelyEqual_UsesSquaredDifferenceBelow1eMinus10(float dx, float dy, bool expected)
    {
        // Offsets near the origin, where float spacing is far finer than the threshold.
        Assert.Equal(expected, Vectors.ApproximatelyEqual(Vector3.Zero, new Vector3(dx, 0f, dy)));
        Assert.Equal(expected, Vectors.ApproximatelyEqual(new Vector2(dx, dy), Vector2.Zero));
    }

    [Theory]
    // a, b, unsigned angle, signed angle about up.
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f, -90f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 0f, 45f, 45f)]
    // Parallel vectors of different length: the cosine may round past 1 and must not become NaN.
    [InlineData(0.1f, 0.7f, 0.3f, 0.3f, 2.1f, 0.9f, 0f, 0f)]
    // A thousandth of a radian must survive the cosine.
    [InlineData(1f, 0f, 0f, 1f, 0f, 0.001f, 0.0572958f, -0.0572958f)]
    // Near-zero vectors have no angle, at and below 1e-5; just above they do.
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(2e-5f, 0f, 0f, 0f, 0f, 1f, 90f, -90f)]
    public void Angle_IsUnsigned_ZeroForNearZeroVectors_SignedByAxis(
        float ax, float ay, float az, float bx, float by, float bz, float expected, float expectedSigned)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);

        Assert.Equal(expected, Vectors.Angle(a, b), 1e-3f);
        Assert.Equal(expected, Vectors.Angle(new Vector2(ax, az), new Vector2(bx, bz)), 1e-3f);
        Assert.Equal(expectedSigned, Vectors.SignedAngle(a, b, Vector3.UnitY), 1e-3f);
        if (expected > 1f && expected < 179f)
        {
            // The sign agrees with AngleAxis: turning a by the signed angle about the axis lands on b.
            Quaternion turn = Rotations.AngleAxis(Vectors.SignedAngle(a, b, Vector3.UnitY), Vector3.UnitY);
            AssertNear(Vectors.Normalize(b), Vectors.Normalize(Rotations.Rotate(turn, a)));
        }
    }

    [Theory]
    [InlineData(3f, 0f, 4f, 10f, 3f, 0f, 4f)]
    [InlineData(3f, 0f, 4f, 5f, 3f, 0f, 4f)]
    [InlineData(3f, 0f, 4f, 2.5f, 1.5f, 0f, 2f)]
    [InlineData(-6f, 0f, 8f, 1f, -0.6f, 0f, 0.8f)]
    [InlineData(3f, 0f, 4f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, -1f, 0f, 0f, 0f)]
    public void ClampLength_LimitsLength_KeepsDirection(float x, float y, float z, float max, float ex, float ey, float ez)
    {
        AssertNear(new Vector3(ex, ey, ez), Vectors.ClampLength(new Vector3(x, y, z), max));
        AssertNear(new Vector3(ex, ez, 0f), new Vector3(Vectors.ClampLength(new Vector2(x, z), max), 0f));
    }

    [Theory]
    // (-180, 180]: both ends of a half turn read 180.
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(-540f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(-200f, 160f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(0f, 0f)]
    public void WrapAngle_FoldsIntoMinus180To180(float degrees, float expected)
    {
        Assert.Equal(expected, Angles.WrapAngle(degrees), 1e-3f);
        // DeltaAngle is the same fold of the difference: from 0 to degrees, and from 10 to 10 + degrees.
        Assert.Equal(expected, Angles.DeltaAngle(0f, degrees), 1e-3f);
        Assert.Equal(expected, Angles.DeltaAngle(10f, 10f + degrees), 1e-3f);
    }

    [Theory]
    [InlineData(-1e-7f, 360f, 0f)]
    [InlineData(-90f, 360f, 270f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(7.5f, 2.5f, 0f)]
    public void Repeat_StaysInHalfOpenRange(float value, float length, float expected)
    {
        float r = Angles.Repeat(value, length);

        Assert.InRange(r, 0f, length);
        Assert.True(r < length);
        Assert.Equal(expected, r, 1e-4f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void SmoothDamp_ArrivesWithoutOvershoot_AtAnyFrameRate(float deltaTime)
    {
        float value = 0f;
        float velocity = 0f;
        int frames = (int)MathF.Round(0.5f / deltaTime);

        for (int i = 0; i < frames; i++)
        {
            value = Angles.SmoothDamp(value, 10f, ref velocity, 0.25f, deltaTime);
            Assert.InRange(value, 0f, 10f);
        }

        // A critically damped spring with omega = 2 / 0.25 after 0.5 s: 10 * (1 - (1 + 4) e^-4).
        Assert.Equal(10f * (1f - 5f * MathF.Exp(-4f)), value, 1e-3f);

        // Thrown at the target, the free spring would swing past it after about 0.08 s; it stops on it.
        float thrown = 0f;
        float thrownVelocity = 200f;
        for (int i = 0; i < frames; i++)
        {
            thrown = Angles.SmoothDamp(thrown, 10f, ref thrownVelocity, 0.25f, deltaTime);
            Assert.InRange(thrown, 0f, 10f);
        }

        // A zero smooth time snaps rather than producing NaN or infinity.
        float snapVelocity = 0f;
        Assert.Equal(10f, Angles.SmoothDamp(0f, 10f, ref snapVelocity, 0f, deltaTime), 1e-3f);
        Assert.True(float.IsFinite(snapVelocity));
    }

    private static void AssertInZeroTo360(Vector3 euler)
    {
        foreach (float component in new[] { euler.X, euler.Y, euler.Z })
        {
            Assert.True(component >= 0f && component < 360f, $"{component} outside [0, 360)");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
