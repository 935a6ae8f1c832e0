using System.Numerics;
using Rollout.Platform.Mathematics;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>The sandbox skater's arithmetic at its edges: angle folding, steering, the boost, the fall test, the bend.</summary>
public sealed class SandboxMathTests
{
    private static SkateConfig3D Config() => new()
    {
        Acceleration = 9,
        DownAcceleration = 12,
        MaxSpeed = 12,
        MinJumpSpeed = 4,
        JumpFactor = 3,
        MinJumpDotProd = 0.4f,
        GroundRotationSpeed = 100,
        RotDecelerationFactor = 1,
        AirRotationSpeed = 200,
        GroundDeceleration = 1,
        MinGroundFallSpeed = 1.5f,
        MinGroundFallAngle = 50,
        MaxDeviationAngle = 30,
        BodyForceFactor = 0.5f,
    };

    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(360f, 0f)]
    [InlineData(-200f, -200f)]
    [InlineData(0f, 0f)]
    [InlineData(359f, -1f)]
    [InlineData(540f, 180f)]
    [InlineData(-90f, -90f)]
    public void WrapAngle_FoldsEulerAnglesToSigned_AndLeavesNegativesUnfolded(float angle, float expected) =>
        Assert.Equal(expected, MathUtils.WrapAngle(angle), 4);

    [Theory]
    // Bank angles as Euler x reads them (0..360); speed along the travel axis.
    [InlineData(90f, 20f, true)]      // a quarter bank falls at any speed
    [InlineData(270f, 20f, true)]     // the other way too (wraps to -90)
    [InlineData(50f, 0f, false)]      // exactly the fall angle: stays up
    [InlineData(50.01f, 0f, true)]
    [InlineData(310f, -1f, false)]    // -50
    [InlineData(309f, -1f, true)]     // -51, slow backwards
    [InlineData(80f, 1.5f, false)]    // exactly the fall speed: stays up
    [InlineData(80f, -1.49f, true)]
    [InlineData(0f, 0f, false)]
    public void IsFall_AtTheEdgesOfAngleAndSpeed(float eulerX, float speedX, bool falls) =>
        Assert.Equal(falls, SkateMath.IsFall(eulerX, speedX, Config()));

    [Fact]
    public void IsFall_ReadsTheBankFromAFullRotation()
    {
        // Turned and pitched but not banked: the deck rides; banked a quarter turn it falls whatever the speed.
        var c = Config();
        Assert.False(SkateMath.IsFall(Rotations.ToEuler(Rotations.Euler(0, 135, 60)).X, 0, c));
        Assert.True(SkateMath.IsFall(Rotations.ToEuler(Rotations.Euler(90, 30, 0)).X, 12, c));
        Assert.True(SkateMath.IsFall(Rotations.ToEuler(Rotations.Euler(-60, 30, 10)).X, 0, c));
        Assert.False(SkateMath.IsFall(Rotations.ToEuler(Rotations.Euler(-60, 30, 10)).X, 2, c));
    }

    [Theory]
    // On a surface the rate weakens with speed: none at MaxSpeed with a factor of 1, reversed above 1.
    [InlineData(true, 1f, 0f, 1f, 100f)]
    [InlineData(true, 0f, 6f, 1f, 0f)]
    [InlineData(true, 1f, 6f, 1f, 50f)]
    [InlineData(true, -1f, -6f, 1f, -50f)]
    [InlineData(true, 1f, 12f, 1f, 0f)]
    [InlineData(true, 1f, 12f, 1.5f, -50f)]
    // In the air the speed does not matter.
    [InlineData(false, 0.5f, 12f, 1f, 100f)]
    [InlineData(false, 0f, 0f, 1f, 0f)]
    public void SteerAngle_PerSecondOfStick(bool onSurface, float stickX, float speedX, float rotDeceleration, float degreesPerSecond)
    {
        var c = Config();
        c.RotDecelerationFactor = rotDeceleration;
        Assert.Equal(degreesPerSecond * 0.5f, SkateMath.SteerAngle(onSurface, stickX, speedX, 0.5f, c), 3);
    }

    [Theory]
    [InlineData(0.4f, 4f, true)]      // both exactly at their limits
    [InlineData(0.39f, 4f, false)]
    [InlineData(0.4f, 3.99f, false)]
    [InlineData(1f, -5f, true)]       // speed counts whichever way
    [InlineData(-0.5f, 12f, false)]   // rolling down a slope
    public void EarnsJumpBoost_NeedsSlopeAndSpeed(float slope, float speedX, bool earns) =>
        Assert.Equal(earns, SkateMath.EarnsJumpBoost(slope, speedX, Config()));

    [Theory]
    // The full factor at the least speed, half of it halfway, nothing at the top speed, always along the stance.
    [InlineData(-4f, -1f, -7f)]
    [InlineData(-8f, -1f, -9.5f)]
    [InlineData(12f, 1f, 12f)]
    [InlineData(4f, 1f, 7f)]
    public void JumpBoost_FallsLinearlyFromJumpFactorToNothing(float speedX, float forwardDirection, float boostedX)
    {
        var v = SkateMath.JumpBoost(new Vector3(speedX, 0, 0), forwardDirection, Config());
        Assert.Equal(boostedX, v.X, 4);
        Assert.Equal(Vector3.Zero, v with { X = 0 });
    }

    [Fact]
    public void JumpBoost_KeepsTheWholeVectorWithinTheTopSpeed()
    {
        // The pull into the surface counts: a boost on a vector already at the top speed only turns it.
        var c = Config();
        var v = SkateMath.JumpBoost(new Vector3(-6, -9, 0), -1, c);
        Assert.Equal(c.MaxSpeed, v.Length(), 3);
        Assert.True(v.X < -6 && v.Y > -9);
        Assert.Equal(c.MaxSpeed, SkateMath.JumpBoost(new Vector3(-12, 0, 0), -1, c).Length(), 4);
    }

    public static TheoryData<string, Vector3, Vector3> Bends => new()
    {
        { "into a wall at an angle", new Vector3(3, 4, 0), new Vector3(-1, 0, 0) },
        { "straight up a wall", new Vector3(0, 6, 0), new Vector3(-1, 0, 0) },
        { "straight into a wall", new Vector3(5, 0, 0), new Vector3(-1, 0, 0) },
        { "straight away from a wall", new Vector3(-5, 0, 0), new Vector3(-1, 0, 0) },
        { "nearly straight into a wall", new Vector3(5, 1e-7f, 1e-7f), new Vector3(-1, 0, 0) },
        { "straight down onto a floor", new Vector3(0, -7, 0), new Vector3(0, 1, 0) },
        { "straight up off a floor", new Vector3(0, 7, 0), new Vector3(0, 1, 0) },
        { "falling onto a slope", new Vector3(0, -4, 0), Vector3.Normalize(new Vector3(-1, 1, 0)) },
        { "standing still", Vector3.Zero, new Vector3(-1, 0, 0) },
        { "a crawl along the normal", new Vector3(1e-6f, 0, 0), new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void BendAlongSurface_KeepsTheSpeed_InTheSurfacePlane_NeverNaN(string name, Vector3 velocity, Vector3 normal)
    {
        var down = -Vector3.UnitY;
        var travel = Vector3.UnitY;
        var bent = SkateMath.BendAlongSurface(velocity, normal, down, travel);
        Assert.True(float.IsFinite(bent.X) && float.IsFinite(bent.Y) && float.IsFinite(bent.Z), name + ": " + bent);
        Assert.Equal(velocity.Length(), bent.Length(), 4);
        Assert.True(MathF.Abs(Vector3.Dot(bent, normal)) <= 1e-4f * MathF.Max(1, velocity.Length()), name + " leaves the plane: " + bent);
    }

    [Fact]
    public void BendAlongSurface_KeepsTheDirectionAlongTheSurface_AndSlidesDownWhenHeadOn()
    {
        var wall = new Vector3(-1, 0, 0);
        // The part along the wall gets the whole speed.
        var bent = SkateMath.BendAlongSurface(new Vector3(3, 4, 0), wall, -Vector3.UnitY, Vector3.UnitY);
        Assert.True(Vectors.ApproximatelyEqual(new Vector3(0, 5, 0), bent), bent.ToString());
        // Head-on there is no part along it: the speed goes down the wall, as gravity would take it.
        bent = SkateMath.BendAlongSurface(new Vector3(5, 0, 0), wall, -Vector3.UnitY, Vector3.UnitY);
        Assert.True(Vectors.ApproximatelyEqual(new Vector3(0, -5, 0), bent), bent.ToString());
        // On a floor gravity has no part along it either: then along the deck's travel.
        bent = SkateMath.BendAlongSurface(new Vector3(0, -7, 0), Vector3.UnitY, -Vector3.UnitY, new Vector3(0.6f, 0, 0.8f));
        Assert.True(Vectors.ApproximatelyEqual(new Vector3(4.2f, 0, 5.6f), bent), bent.ToString());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(150f, 30f)]   // the other end of the axis: a landing backwards
    [InlineData(90f, 90f)]
    [InlineData(180f, 0f)]
    public void LandingDeviation_IsTheAngleToTheNearerEndOfTheTravelAxis(float degrees, float expected)
    {
        var v = Vector3.Transform(Vector3.UnitX, Rotations.AngleAxis(degrees, Vector3.UnitY)) * 6;
        Assert.Equal(expected, SkateMath.LandingDeviation(v, Vector3.UnitX), 2);
        Assert.Equal(0f, SkateMath.LandingDeviation(Vector3.Zero, Vector3.UnitX));
    }

    [Theory]
    [InlineData(0f, -1f, false)]    // at rest nothing turns round
    [InlineData(-0.01f, -1f, false)]
    [InlineData(0.01f, -1f, true)]
    [InlineData(-0.01f, 1f, true)]
    [InlineData(3f, 1f, false)]
    public void FlipsStance_WhenTheSpeedRunsAgainstTheStance(float speedX, float forwardDirection, bool flips) =>
        Assert.Equal(flips, SkateMath.FlipsStance(speedX, forwardDirection));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(12f, 1.25f, 1f)]
    [InlineData(-6f, 1.125f, 0.5f)]
    public void RollSound_FollowsTheSpeed(float speedX, float pitch, float volume)
    {
        Assert.Equal(pitch, SkateMath.RollPitch(speedX, Config()), 5);
        Assert.Equal(volume, SkateMath.RollVolume(speedX, Config()), 5);
    }

    [Fact]
    public void Alignment_BlendsTheTiltOntoTheNormal_AndMovesAFractionOfTheWay()
    {
        var tilted = Rotations.Euler(0, 40, 30);
        var normal = Vector3.Normalize(new Vector3(-1, 2, 0.5f));
        var full = SkateMath.AlignRotation(tilted, normal, 1);
        Assert.True(Vectors.ApproximatelyEqual(normal, Vector3.Transform(Vector3.UnitY, full)));
        // Composed on the left: the travel axis keeps its place in the surface as far as the tilt allows.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitX, full), Vector3.Transform(Vector3.UnitX, tilted)) > 0.8f);
        Assert.True(Rotations.Angle(tilted, SkateMath.AlignRotation(tilted, normal, 0)) < 0.1f);
        Assert.True(Rotations.Angle(full, SkateMath.AlignRotation(tilted, normal, 3)) < 0.1f);
        float half = Vectors.Angle(Vector3.Transform(Vector3.UnitY, SkateMath.AlignRotation(tilted, normal, 0.5f)), normal);
        Assert.InRange(half, 1f, Vectors.Angle(Vector3.Transform(Vector3.UnitY, tilted), normal) - 1f);

        var p = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 1.5f, 3), SkateMath.AlignPosition(p, new Vector3(1, 0, 3), 0.25f));
        Assert.Equal(new Vector3(1, 0, 3), SkateMath.AlignPosition(p, new Vector3(1, 0, 3), 2));
        Assert.Equal(p, SkateMath.AlignPosition(p, new Vector3(1, 0, 3), -1));
    }
}
