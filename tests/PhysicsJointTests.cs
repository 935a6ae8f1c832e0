/*
 * Builds bodies linked by a Joint in a simulated world, steps it, and checks what the link allows:
 * how far the pivot drifts, how wide the part swings, when the joint exists and what happens when
 * it is switched off. Limb makes a two-part limb and Configure sets its joint; the tests then step
 * the fixture and read positions back. A joint is built during a step, not when it is added, so
 * IsBuilt is read only after stepping.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

public sealed class PhysicsJointTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The centres are 1 m apart, so the joint's anchor at (0, 0.5, 0) on the lower part and the
    /// point (0, -0.5, 0) on the upper one are both y = 2.5. The parts meet there, and sharing a
    /// non-zero group keeps them from pushing each other off the pivot.
    /// </summary>
    private (RigidBody Upper, RigidBody Lower, Joint Joint) Limb(SceneObject root, JointKind kind, int group = 1)
    {
        var upper = f.Object("Upper", new Vector3(0, 3, 0), parent: root);
        var upperBody = upper.AddComponent<RigidBody>();
        upperBody.IsKinematic = true;
        upperBody.CollisionGroup = group;
        upper.AddComponent<CapsuleCollider>().Height = 1;
        upper.GetComponent<CapsuleCollider>()!.Radius = 0.1f;
        var lower = f.Object("Lower", new Vector3(0, 2, 0), parent: root);
        var lowerBody = lower.AddComponent<RigidBody>();
        lowerBody.CollisionGroup = group;
        var capsule = lower.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1;
        var joint = lower.AddComponent<Joint>();
        Configure(joint, kind, upperBody);
        return (upperBody, lowerBody, joint);
    }

    private static void Configure(Joint joint, JointKind kind, RigidBody connected)
    {
        joint.Kind = kind;
        joint.Anchor = new Vector3(0, 0.5f, 0);
        // A hinge about z swings in the x-y plane; the other kind gets the limb's own long axis.
        joint.Axis = kind == JointKind.Hinge ? Vector3.UnitZ : Vector3.UnitY;
        joint.MinAngle = -20;
        joint.MaxAngle = 20;
        joint.ConnectedBody = connected;
    }

    [Theory]
    [InlineData(JointKind.BallSocket)]
    [InlineData(JointKind.Hinge)]
    public void AJoinedPart_StaysOnItsPivot_WhileSwinging(JointKind kind)
    {
        var root = f.Object("Ragdoll", Vector3.Zero);
        var (_, lower, joint) = Limb(root, kind);
        f.Steps(1);
        Assert.True(joint.IsBuilt);
        lower.Velocity = new Vector3(3, 0, 1);
        float worst = 0, widest = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            var pivot = lower.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            worst = Math.Max(worst, Vector3.Distance(pivot, new Vector3(0, 2.5f, 0)));
            // The angle from hanging straight down: down.Y = -0.5 gives acos(0.5) = 60 degrees.
            // Rounding can take the value just past 1, where Acos returns NaN, hence the clamp.
            // The lower bound of 10 below proves that the part did swing.
            var down = Vector3.Transform(-Vector3.UnitY, lower.Rotation);
            widest = Math.Max(widest, MathF.Acos(Math.Clamp(-down.Y, -1, 1)) * 180 / MathF.PI);
        }
        Assert.True(worst < 0.03f, "the pivot drifted by " + worst);
        if (kind == JointKind.Hinge)
        {
            // Limits of +-20 degrees; a little give under the push.
            Assert.InRange(widest, 10f, 26f);
            Assert.True(Math.Abs(lower.Position.Z) < 0.02f, "a hinge about z keeps the part in its plane: " + lower.Position);
        }
        else
        {
            Assert.InRange(widest, 10f, 52f);
        }
    }

    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(7, 8, true)]
    [InlineData(0, 0, true)]
    public void BodiesOfOneGroup_DoNotCollide(int groupA, int groupB, bool pushedApart)
    {
        // Unit boxes 0.5 m apart overlap by half, and without gravity only contacts can move them.
        // Group 0 means no group, so two zeros still collide.
        var a = f.BodyBox("A", new Vector3(0, 1, 0), new Vector3(1), gravity: false);
        var b = f.BodyBox("B", new Vector3(0.5f, 1, 0), new Vector3(1), gravity: false);
        a.CollisionGroup = groupA;
        b.CollisionGroup = groupB;
        f.Steps(20);
        float apart = b.Position.X - a.Position.X;
        if (pushedApart)
        {
            Assert.True(apart > 0.9f, "still overlapping: " + apart);
        }
        else
        {
            Assert.Equal(0.5f, apart, 4);
            Assert.Equal(0, f.World.ContactCount);
        }
    }

    [Fact]
    public void AJoinedRagdoll_WaitsForItsObject_AndFallsInOnePiece()
    {
        f.Ground();
        var root = f.Object("Ragdoll", Vector3.Zero);
        // Deactivated before the limb is built, so body and joint are added under an inactive
        // parent and must stay out of the simulation.
        root.SetActive(false);
        var (upper, lower, joint) = Limb(root, JointKind.BallSocket);
        f.Steps(5);
        Assert.False(joint.IsBuilt);
        Assert.False(lower.IsInSimulation);

        root.SetActive(true);
        upper.IsKinematic = false;
        upper.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.True(joint.IsBuilt);
        f.Steps(150);
        var pivotOfLower = lower.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        var pivotOfUpper = upper.Transform.TransformPoint(new Vector3(0, -0.5f, 0));
        Assert.True(Vector3.Distance(pivotOfLower, pivotOfUpper) < 0.05f);
        // Standing on end, the upper centre would be about 1.5 m up; both below 0.5 means the limb
        // has toppled.
        Assert.True(upper.Position.Y < 0.5f && lower.Position.Y < 0.5f, "both parts lie on the ground");
    }

    [Fact]
    public void DisablingAJoint_LetsThePartGo()
    {
        var root = f.Object("Ragdoll", Vector3.Zero);
        var (_, lower, joint) = Limb(root, JointKind.BallSocket);
        f.Steps(2);
        joint.Enabled = false;
        // Half a second of free fall is about 1.2 m, from y = 2 to about 0.8; a joint still
        // holding would keep the part near 2.
        f.Steps(25);
        Assert.False(joint.IsBuilt);
        Assert.True(lower.Position.Y < 1.0f, "fell to " + lower.Position.Y);
    }
}
