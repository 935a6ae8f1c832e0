/*
 * Checks how a rigid body moves and how it stays in step with its transform, in small scenes built
 * through PhysicsFixture. Each test places bodies, sets velocities or forces, runs a number of
 * steps and compares the result with values worked out by hand. One step is one engine frame of
 * 0.02 s, so 50 steps make a second. Most bodies have gravity off, so that only the effect under
 * test moves them.
 */
using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

public sealed class PhysicsBodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own engine and
    /// world, which Dispose takes down.
    /// </summary>
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void WithGravityOff_ABodyKeepsItsVelocity()
    {
        var body = f.BodyBox("Box", new Vector3(0, 5, 0), new Vector3(0.5f), gravity: false);
        body.Velocity = new Vector3(3, 1, -2);
        // One second at (3, 1, -2) from (0, 5, 0) ends at (3, 6, -2). The velocity must be
        // untouched to the last bit, while the position may be off by a millimetre from adding up
        // fifty small moves.
        f.Steps(50);
        Assert.Equal(new Vector3(3, 1, -2), body.Velocity);
        Assert.True(Vector3.Distance(new Vector3(3, 6, -2), body.Position) < 1e-3f, "at " + body.Position);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void SwitchingGravity_ActsAtTheNextStep()
    {
        var body = f.BodyBox("Box", new Vector3(0, 50, 0), new Vector3(0.5f));
        f.Steps(10);
        // Ten steps of gravity give about 9.81 * 0.2 = 1.96 m/s downward; the looser bound only
        // makes sure the body was really falling before the switch.
        Assert.True(body.Velocity.Y < -1.5f);

        // Caught by a rail: no more gravity, a new velocity; not one more step of falling.
        body.UseGravity = false;
        body.Velocity = new Vector3(4, 0, 0);
        f.Steps(1);
        Assert.Equal(new Vector3(4, 0, 0), body.Velocity);

        // Off the rail: gravity takes hold in the very next step.
        body.UseGravity = true;
        f.Steps(1);
        // One step's worth of gravity, 0.1962 m/s. Acting a step late would leave 0, and acting
        // twice would give 0.3924.
        Assert.Equal(-9.81f * 0.02f, body.Velocity.Y, 4);

        // A body that just entered the simulation falls from its first step.
        var fresh = f.BodyBox("Fresh", new Vector3(5, 50, 0), new Vector3(0.5f));
        f.Steps(1);
        Assert.Equal(-9.81f * 0.02f, fresh.Velocity.Y, 4);
    }

    [Fact]
    public void ABodyWithoutColliders_FallsUnderGravity_AndTouchesNothing()
    {
        f.Ground();
        var o = f.Object("Empty", new Vector3(0, 2, 0));
        var body = o.AddComponent<RigidBody>();
        f.Steps(50); // one second
        // Free fall for one second covers 4.905 m, so the body ends near -2.9, well below the
        // ground's top at 0. The 0.3 m of slack takes in the stepping: adding velocity before
        // position in 50 steps gives about 5.0 m.
        Assert.InRange(body.Position.Y, 2 - 0.5f * 9.81f - 0.3f, 2 - 0.5f * 9.81f + 0.3f);
        Assert.InRange(body.Velocity.Y, -9.81f - 0.3f, -9.81f + 0.3f);
        Assert.Equal(0, f.World.ContactCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOffCentreHit_TurnsABody_OnlyWhenItsRotationIsFree(bool frozen)
    {
        // The target reaches from x = -1 to 1 and the ball comes down at x = 0.9, so the hit has a
        // long lever arm. The ball has 1.8 m to cover at 8 m/s, about 11 of the 40 steps.
        var target = f.BodyBox("Target", new Vector3(0, 5, 0), new Vector3(2, 0.2f, 0.5f), gravity: false);
        target.FreezeRotation = frozen;
        var ball = f.Object("Ball", new Vector3(0.9f, 7, 0));
        var ballBody = ball.AddComponent<RigidBody>();
        ballBody.UseGravity = false;
        ballBody.Mass = 5;
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        ballBody.Velocity = new Vector3(0, -8, 0);
        f.Steps(40);
        // The angle of a rotation is 2 * acos(|w|), so w = 0.966 means 30 degrees. The absolute
        // value is needed because q and -q are the same rotation, and the cap at 1 keeps rounding
        // from turning Acos into NaN.
        float turned = 2 * MathF.Acos(Math.Min(1f, Math.Abs(target.Rotation.W))) * 180 / MathF.PI;
        // Checked in both cases, so a frozen target cannot pass merely because the ball missed it.
        Assert.True(target.Velocity.Y < -0.5f, "the hit pushed the target: " + target.Velocity);
        if (frozen)
        {
            Assert.Equal(0f, turned, 3);
            Assert.Equal(Vector3.Zero, target.AngularVelocity);
        }
        else
        {
            Assert.True(turned > 5, "turned " + turned);
        }
    }

    /// <summary>
    /// The expected changes by mode: a force gives 10 * 0.02 / 2 = 0.1, an acceleration ignores the
    /// mass and gives 5 * 0.02 = 0.1, an impulse gives 1 / 2 = 0.5, and a velocity change is added
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 5f, 2f, 0.1f)]
    [InlineData(ForceMode.Impulse, 1f, 2f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 0.3f, 2f, 0.3f)]
    public void AddForce_ChangesTheVelocityAtOnce(ForceMode mode, float amount, float mass, float expectedChange)
    {
        var body = f.BodyBox("Box", new Vector3(0, 5, 0), new Vector3(0.5f), gravity: false);
        body.Mass = mass;
        body.Velocity = new Vector3(1, 0, 0);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        // Read before any step has run. The step after it must not apply the push a second time,
        // and must already move the body at the new speed: 1.5 * 0.02 = 0.03 m for the impulse.
        Assert.Equal(1 + expectedChange, body.Velocity.X, 4);
        float x = body.Position.X;
        f.Steps(1);
        Assert.Equal(1 + expectedChange, body.Velocity.X, 4);
        Assert.Equal(x + (1 + expectedChange) * 0.02f, body.Position.X, 4);
    }

    [Fact]
    public void MovingTheTransform_MovesTheBody_AndTheBodyMovesTheTransform()
    {
        var body = f.BodyBox("Box", new Vector3(0, 5, 0), new Vector3(0.5f), gravity: false);
        body.Velocity = new Vector3(1, 0, 0);
        f.Steps(10);
        Assert.Equal(0.2f, body.Transform.Position.X, 3);

        // A script teleports the object: the body follows, keeping its velocity.
        body.Transform.Position = new Vector3(10, 2, 0);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        f.Steps(1);
        // The teleport to x = 10 is taken over first, and then the step adds 1 * 0.02 from the
        // kept velocity.
        Assert.Equal(10.02f, body.Position.X, 3);
        Assert.Equal(2f, body.Position.Y, 3);
        // A dot product near 1 or -1 means the same orientation, as q and -q turn alike; 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(body.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))) > 0.9999f);

        // Re-parented under a moved object, keeping its world placement, then moved through its parent.
        var rail = f.Object("Rail", new Vector3(20, 0, 0));
        body.Transform.SetParent(rail.Transform);
        rail.Transform.Position = new Vector3(30, 0, 0);
        f.Steps(1);
        // At x = 10.02 the body sits 9.98 short of the rail at 20. Moving the rail to 30 carries
        // it to 20.02, and the step adds another 0.02.
        Assert.Equal(20.04f, body.Position.X, 3);
        Assert.Equal(20.04f, body.Transform.Position.X, 3);
    }

    [Fact]
    public void SettingPositionAndRotation_OnTheBody_MovesTheTransformAtOnce()
    {
        var body = f.BodyBox("Box", new Vector3(0, 5, 0), new Vector3(0.5f), gravity: false);
        body.Position = new Vector3(1, 2, 3);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // No step has run yet, so the setter itself must have written the transform. The step that
        // follows must not pull the body back to its old place.
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        f.Steps(1);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
    }

    [Fact]
    public void ABodyOnAnInactiveObject_IsNotSimulated_AndStartsWhereItsTransformIsOnActivation()
    {
        f.Ground();
        var parent = f.Object("Ragdoll", Vector3.Zero);
        parent.SetActive(false);
        var o = f.Object("Part", new Vector3(0, 3, 0), parent: parent);
        var body = o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        f.Steps(20);
        Assert.False(body.IsInSimulation);
        Assert.Equal(3f, o.Transform.Position.Y);
        // The ray goes from y = 5 down to 2.5. An active box at 3 would be hit at its top, 3.25,
        // while the ground at 0 is out of reach, so a miss means the collider is absent too.
        Assert.False(Physics.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 2.5f, Rollout.Platform.Core.Layers.DefaultRaycastMask, out _));

        o.Transform.Position = new Vector3(4, 2, 0);
        parent.SetActive(true);
        // Activating the parent takes effect at once, without a step, and the body starts from
        // where the transform was moved while inactive.
        Assert.True(body.IsInSimulation);
        Assert.Equal(new Vector3(4, 2, 0), body.Position);
        f.Steps(100);
        // Two seconds are ample for the fall of 1.75 m. The box then rests with its centre half
        // its height, 0.25, above the ground, give or take a slight sinking in.
        Assert.InRange(body.Position.Y, 0.23f, 0.26f);
        Assert.Equal(4f, body.Position.X, 2);
    }

    [Fact]
    public void AKinematicBody_MovesByItsVelocity_AndPushesDynamicBodies()
    {
        var pusher = f.BodyBox("Pusher", new Vector3(-2, 1, 0), new Vector3(1, 1, 1), gravity: false);
        pusher.IsKinematic = true;
        pusher.Velocity = new Vector3(2, 0, 0);
        var box = f.BodyBox("Box", new Vector3(0, 1, 0), new Vector3(0.5f), gravity: false);
        f.Steps(50);
        // One second at 2 m/s takes the pusher from -2 to 0, and its speed stays exactly 2 because
        // the box cannot slow it. Its front face ends at 0.5, so a box 0.5 wide must have its
        // centre near 0.75 or beyond.
        Assert.Equal(0f, pusher.Position.X, 2);
        Assert.Equal(2f, pusher.Velocity.X);
        Assert.True(box.Position.X > 0.7f, "pushed to " + box.Position.X);
    }

    [Fact]
    public void ADeckAt20MetresPerSecond_DoesNotTunnelThroughAThinRamp()
    {
        // A single-sided ramp surface (no thickness), tilted 30 degrees, and thin decks shot straight down at
        // it from heights 4 cm apart: without continuous collision about a third of them pass through.
        var ramp = f.StaticMesh("Ramp", PhysicsFixture.Grid(6, 6), new Vector3(0, 0, 0));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180);
        var decks = new List<(RigidBody Body, PhysicsLog Log)>();
        for (int k = 0; k < 10; k++)
        {
            // At 20 m/s a deck moves 0.4 m per step, eight times its thickness. Ten heights 4 cm
            // apart spread the decks over one such step, so they meet the surface at different
            // points within it. Along z they are 0.5 apart and 0.2 deep, so they stay clear of
            // each other.
            var deck = f.BodyBox("Deck" + k, new Vector3(0.5f, 3f + 0.04f * k, -2.25f + 0.5f * k), new Vector3(0.8f, 0.05f, 0.2f), gravity: false);
            deck.EnableCcd = true;
            deck.Velocity = new Vector3(0, -20, 0);
            decks.Add((deck, deck.SceneObject.AddComponent<PhysicsLog>()));
        }
        f.Steps(20);
        foreach (var (deck, log) in decks)
        {
            // The ramp turns about the origin, so its height at x is x * tan(30°), or 0.289 at x =
            // 0.5. The deck's final x is used because it may have slid.
            float surfaceY = deck.Position.X * MathF.Tan(30 * MathF.PI / 180);
            Assert.True(deck.Position.Y > surfaceY - 0.05f, $"{deck.Name} at {deck.Position}, surface at {surfaceY}");
            // Ending above the surface is not enough; the deck must have reported touching it.
            Assert.True(log.Count("began", "Ramp") > 0);
        }
    }
}
