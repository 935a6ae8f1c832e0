/*
 * Checks when contacts begin, stay and end, what they report and who hears of them. The tests
 * build a scene through PhysicsFixture, attach PhysicsLog listeners, which store each notification
 * as a kind and the other object's name, run steps of 0.02 s and count the entries. StepsUntil
 * returns the steps a condition took, or -1 when the limit ran out, so its result also tells
 * whether something happened at all. The last tests look at how materials affect bounce and
 * friction.
 */
using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

public sealed class PhysicsContactTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void BoxLanding_BeginsOnce_StaysWhileResting_EndsOnceWhenLifted()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.6f, 0), new Vector3(0.5f));
        var log = box.SceneObject.AddComponent<PhysicsLog>();

        // The box starts with its underside 0.35 m up, so it has to fall first. StepsUntil stops
        // right after the step that reported the touch, which makes the next 100 steps match 100
        // stays exactly.
        Assert.True(f.StepsUntil(() => log.Count("began") > 0, 100) >= 0);
        f.Steps(100);
        Assert.Equal(1, log.Count("began", "Ground"));
        Assert.Equal(0, log.Count("ended"));
        // One stay for every step after the first touch.
        Assert.Equal(100, log.Count("stay", "Ground"));

        // Falling back from 2 m takes about 32 steps, more than the 23 at most that follow, so no
        // second landing can add a began.
        box.Position += new Vector3(0, 2, 0);
        box.Velocity = Vector3.Zero;
        int steps = f.StepsUntil(() => log.Count("ended") > 0, 20);
        // A result of 0 would mean the end was reported before any step had run.
        Assert.InRange(steps, 1, 3);
        f.Steps(20);
        Assert.Equal(["began", "ended"], log.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)).Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void RestingContact_HasPoints_WithNormalsFromTheOtherTowardTheReceiver()
    {
        var ground = f.Ground();
        var groundLog = ground.SceneObject.AddComponent<PhysicsLog>();
        var box = f.BodyBox("Box", new Vector3(0, 0.3f, 0), new Vector3(0.5f));
        var boxLog = box.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(30);

        Assert.NotEmpty(boxLog.LastPoints);
        // The same contact is told from both sides: the box hears a normal pointing up, toward
        // itself, and the ground, further down, one pointing down.
        Assert.All(boxLog.LastPoints, p => Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f));
        Assert.All(boxLog.LastPoints, p => Assert.InRange(p.Point.Y, -0.05f, 0.05f));
        Assert.True(Vector3.Dot(groundLog.LastNormal, -Vector3.UnitY) > 0.99f);
        Assert.Equal(boxLog.LastPoints.Length, groundLog.LastPoints.Length);
    }

    [Fact]
    public void TakeOff_EndsWithinThreeSteps()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.25f, 0), new Vector3(0.5f));
        var log = box.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(20);
        Assert.Equal(1, log.Count("began"));

        // The box rests on the ground from the start, with its centre at half its height. At 5 m/s
        // it rises almost 0.1 m in the first step.
        box.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        int steps = f.StepsUntil(() => log.Count("ended") > 0, 20);
        Assert.InRange(steps, 1, 3);
    }

    [Fact]
    public void AHopOfAFewMillimetres_StaysOneContact()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.25f, 0), new Vector3(0.5f));
        var log = box.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(20);
        // At 0.3 m/s the box rises 0.3² / (2 * 9.81), about 4.6 mm, and is back after some three
        // steps. So small a gap must not be reported as an end and a new begin.
        box.AddForce(new Vector3(0, 0.3f, 0), ForceMode.VelocityChange);
        f.Steps(30);
        Assert.Equal(1, log.Count("began"));
        Assert.Equal(0, log.Count("ended"));
    }

    /// <summary>
    /// Going from 12 facets a metre long to 200 of 6 cm varies how often the box crosses an edge
    /// between triangles. None of these crossings may split the one contact.
    /// </summary>
    [Theory]
    [InlineData(12, 0f, 0f)]
    [InlineData(48, 3f, 0f)]
    [InlineData(48, 8f, 0.2f)]
    [InlineData(200, 8f, 0f)]
    public void SlidingTheLengthOfACurvedRamp_BeginsOnceAndEndsOnce(int facets, float startSpeed, float friction)
    {
        // The ramp floats: the box slides down it, along the flat end and off the edge.
        var ice = new PhysicsMaterial { Friction = friction };
        var ramp = f.StaticMesh("Ramp", PhysicsFixture.CurvedRamp(length: 12, height: 4, width: 2, facets), new Vector3(0, 5, 0));
        ramp.Material = ice;
        // Start lying on the ramp near its top, along the slope, 5 mm clear of it.
        float x0 = 0.5f, s0 = 1 - x0 / 12, slope = -2 * 4 / 12f * s0;
        // Perpendicular to the slope and pointing up. At x0 = 0.5 the slope is -8 / 12 * 0.958 =
        // -0.639, so the normal runs along (0.639, 1).
        var normal = Vector3.Normalize(new Vector3(-slope, 1, 0));
        // The ramp's height there plus the 5 m it is raised by; 0.055 along the normal is half the
        // box's thickness and the 5 mm of clearance.
        var box = f.BodyBox("Box", new Vector3(x0, 5 + 4 * s0 * s0, 0) + normal * 0.055f, new Vector3(0.8f, 0.1f, 0.3f));
        box.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(slope));
        // Directed along the slope, so the starting speed neither presses the box into the ramp
        // nor lifts it off. With a speed of 0 gravity alone sets it going.
        box.Velocity = Vector3.Normalize(new Vector3(1, slope, 0)) * startSpeed;
        box.EnableCcd = true;
        box.SceneObject.GetComponent<BoxCollider>()!.Material = ice;
        var log = box.SceneObject.AddComponent<PhysicsLog>();

        // The ramp ends at x = 12, y = 5. Past 13 and below 4 the box, 0.4 m from centre to end,
        // has left it for good. The limit of 1000 steps is 20 seconds.
        int steps = f.StepsUntil(() => box.Position.X > 13 && box.Position.Y < 4, 1000);
        Assert.True(steps > 0, "the box did not reach the end of the ramp");
        f.Steps(5);
        Assert.Equal(1, log.Count("began", "Ramp"));
        Assert.Equal(1, log.Count("ended", "Ramp"));
    }

    [Fact]
    public void DestroyingAnObjectMidContact_EndsItsContacts()
    {
        var ground = f.Ground();
        var groundLog = ground.SceneObject.AddComponent<PhysicsLog>();
        var box = f.BodyBox("Box", new Vector3(0, 0.25f, 0), new Vector3(0.5f));
        var boxLog = box.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(10);
        Assert.Equal(1, groundLog.Count("began", "Box"));

        // Destruction happens at the end of the frame; the next frame's step reports the end.
        f.Engine.Destroy(box.SceneObject);
        f.Steps(2);
        Assert.Equal(1, groundLog.Count("ended", "Box"));
        // The destroyed box's own listener hears nothing of the end; only the surviving side is
        // told.
        Assert.Equal(0, boxLog.Count("ended"));
        Assert.Equal(0, f.World.ContactCount);
        // More steps make sure the end is not reported again.
        f.Steps(5);
        Assert.Equal(1, groundLog.Count("ended", "Box"));
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("body")]
    [InlineData("object")]
    public void RemovingAColliderOrBody_EndsTheContact_ForBothSides(string what)
    {
        // Each case switches off something different under a contact in progress: the collider,
        // the body or the whole object. The ground's listener must hear one end in all three.
        var ground = f.Ground();
        var groundLog = ground.SceneObject.AddComponent<PhysicsLog>();
        // The listener sits on a parent object, so it stays enabled whatever is switched off below it.
        var holder = f.Object("Holder", Vector3.Zero);
        var holderLog = holder.AddComponent<PhysicsLog>();
        var o = f.Object("Box", new Vector3(0, 0.25f, 0), parent: holder);
        var body = o.AddComponent<RigidBody>();
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.5f);
        var boxLog = o.AddComponent<PhysicsLog>();
        f.Steps(10);
        Assert.Equal(1, boxLog.Count("began", "Ground"));

        switch (what)
        {
            case "collider":
                collider.Enabled = false;
                break;
            case "body":
                body.Enabled = false;
                break;
            default:
                o.SetActive(false);
                break;
        }
        f.Steps(3);
        Assert.Equal(1, groundLog.Count("ended", "Box"));
        // In the object case the box's listener is switched off along with it, so nothing is
        // expected of it.
        if (what != "object")
        {
            // The box's own listener is still live and hears the end too (the body case: the collider
            // becomes static and no longer touches the static ground).
            Assert.Equal(1, boxLog.Count("ended", "Ground"));
        }
        // The holder is only a parent, with neither the collider nor the body, and so hears of no
        // contact. A parent that carries the body does, as the next test shows.
        Assert.Equal(0, holderLog.Count("began"));
    }

    [Fact]
    public void ColliderOnAChildObject_NotifiesTheChildAndTheBodyObject()
    {
        f.Ground();
        var o = f.Object("Deck", new Vector3(0, 0.5f, 0));
        var body = o.AddComponent<RigidBody>();
        var bodyLog = o.AddComponent<PhysicsLog>();
        var child = f.Object("Board", new Vector3(0, 0.5f, 0), parent: o);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.1f, 0.3f);
        var childLog = child.AddComponent<PhysicsLog>();

        f.Steps(60);
        Assert.Equal(1, childLog.Count("began", "Ground"));
        Assert.Equal(1, bodyLog.Count("began", "Ground"));
        // A collider without a body on its own object belongs to the one on its parent.
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedBody);
        // The body has no shape of its own, so it comes to rest at half the thickness of the
        // child's box, 0.05.
        Assert.InRange(body.Position.Y, 0.03f, 0.07f);
    }

    [Fact]
    public void AListenerDestroyedInsideItsCall_GetsNoFurtherCalls()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.26f, 0), new Vector3(0.5f));
        var quitter = box.SceneObject.AddComponent<PhysicsLog>();
        // Both listeners sit on the same object. The first destroys itself while the began is
        // being delivered, which must neither bring it a stay nor cost the second one its calls.
        quitter.destroyOnBegan = true;
        var stayer = box.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(20);
        Assert.Equal(["began Ground"], quitter.Events);
        Assert.Equal(1, stayer.Count("began"));
        // The fall of 1 cm takes only a few of the 20 steps, leaving well over ten for stays.
        Assert.True(stayer.Count("stay") > 10);
    }

    /// <summary>
    /// The second number is a limit whose meaning depends on the first: for a bounce of 1 the
    /// height the ball's centre must exceed, for 0 the most it may rise above its resting height of
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1f, 1.5f)]
    public void Bounciness_DecidesTheRebound(float bounciness, float atLeastOrAtMost)
    {
        var ground = f.Ground();
        // Taking the maximum lets the ground's value decide, whatever lower value the ball's own
        // material has.
        var bouncy = new PhysicsMaterial { Bounciness = bounciness, BounceCombine = MaterialCombine.Maximum };
        ground.Material = bouncy;
        var ball = f.Object("Ball", new Vector3(0, 2, 0));
        var body = ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        // Waits for the rebound. The result is not used, because a ball that does not bounce
        // simply runs through the 100 steps.
        f.StepsUntil(() => body.Velocity.Y > 0.5f, 100);
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            // The peak is looked for over 60 steps, or 1.2 s; rising back to 2 m takes about 30 of
            // them.
            f.Steps(1);
            peak = Math.Max(peak, body.Position.Y);
        }
        if (bounciness > 0)
        {
            Assert.True(peak > atLeastOrAtMost, "peak " + peak);
        }
        else
        {
            Assert.True(peak < 0.25f + atLeastOrAtMost, "peak " + peak);
        }
    }

    [Fact]
    public void ReplacingAMaterial_TakesEffectOnAContactInProgress()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.25f, 0), new Vector3(0.5f));
        var collider = box.SceneObject.GetComponent<BoxCollider>()!;
        // With the minimum of both sides taken, the box's 0 wins over the friction of the ground.
        collider.Material = new PhysicsMaterial { Friction = 0f, FrictionCombine = MaterialCombine.Minimum };
        f.Steps(10);
        box.Velocity = new Vector3(4, 0, 0);
        f.Steps(25);
        Assert.True(box.Velocity.X > 3.9f, "slid on ice at " + box.Velocity.X);

        // Back to the default material: the contact in progress grips at once.
        collider.Material = null;
        f.Steps(50);
        // Stopping from 4 m/s within the second these 50 steps last takes a friction of about 0.4,
        // so a contact that kept the old value would still be sliding at nearly full speed.
        Assert.True(box.Velocity.X < 0.1f, "still sliding at " + box.Velocity.X);
    }
}
