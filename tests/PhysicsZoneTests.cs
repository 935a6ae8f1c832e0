/*
 * Checks the entered, inside and exited messages of trigger colliders. Each test places a zone or
 * a sensor, attaches a PhysicsLog to the objects whose messages matter, steps the world and counts
 * the log's entries, which read as a kind followed by the other object's name.
 * World.ZoneOverlapCount is read as well, to see that the world's own list of overlaps agrees with
 * the messages sent.
 */
using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

public sealed class PhysicsZoneTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Run for a dynamic and a kinematic body, since both must be noticed and neither may be
    /// slowed. The body goes from x = -3 to 3 and overlaps the zone while its centre is between
    /// -1.25 and 1.25.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyPassingThroughAZone_EntersStaysAndLeaves_WithItsVelocityUnchanged(bool kinematic)
    {
        var zone = f.StaticBox("Finish", new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: "Default", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<PhysicsLog>();
        var body = f.BodyBox("Skater", new Vector3(-3, 1, 0), new Vector3(0.5f), gravity: false);
        body.IsKinematic = kinematic;
        var skaterLog = body.SceneObject.AddComponent<PhysicsLog>();
        var velocity = new Vector3(5, 0, 0);
        body.Velocity = velocity;

        f.Steps(60); // 6 m: through the zone and out
        Assert.True(body.Position.X > 2.5f);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(1f, body.Position.Y, 3);
        // Both sides are told, each with the other's name.
        foreach (var (log, other) in new[] { (zoneLog, "Skater"), (skaterLog, "Finish") })
        {
            Assert.Equal(1, log.Count("entered", other));
            Assert.Equal(1, log.Count("exited", other));
            // 2.5 m of overlap at 0.1 m a step: about 25 steps inside.
            Assert.InRange(log.Count("inside", other), 20, 27);
            // The repeated "inside" entries are dropped, so what remains must be one entry and
            // then one exit.
            var order = log.Events.Where(e => !e.StartsWith("inside", StringComparison.Ordinal)).ToList();
            Assert.Equal(["entered " + other, "exited " + other], order);
        }
        // "began" belongs to solid contacts; a zone must not produce one.
        Assert.DoesNotContain(zoneLog.Events, e => e.StartsWith("began", StringComparison.Ordinal));
    }

    /// <summary>
    /// The box of half height 0.25 comes to rest inside the zone, so it has entered and never left.
    /// The zone stands on the ground too, yet the one overlap counted is the box.
    /// </summary>
    [Fact]
    public void ABodyFallingThroughAZone_OnToTheGround_IsInsideWhileThere()
    {
        f.Ground();
        var zone = f.StaticBox("Restart", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), layer: "Default", trigger: true);
        var log = zone.SceneObject.AddComponent<PhysicsLog>();
        var body = f.BodyBox("Box", new Vector3(0, 3, 0), new Vector3(0.5f));
        f.Steps(120);
        Assert.Equal(1, log.Count("entered", "Box"));
        Assert.Equal(0, log.Count("exited"));
        Assert.InRange(body.Position.Y, 0.23f, 0.26f);
        Assert.Equal(1, f.World.ZoneOverlapCount);
    }

    /// <summary>
    /// Here the trigger moves and the solid is static. The sensor touches the wall from x = -0.4 to
    /// 0.4 and ends near x = 2.8, so it has to pass straight through with its velocity exactly
    /// kept.
    /// </summary>
    [Fact]
    public void ATriggerOnABody_NoticesStaticGeometry_AndDoesNotWeighOnIt()
    {
        var wall = f.StaticBox("Wall", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 2));
        var o = f.Object("Probe", new Vector3(-2, 1, 0));
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var sensor = o.AddComponent<SphereCollider>();
        sensor.Radius = 0.3f;
        sensor.IsTrigger = true;
        var log = o.AddComponent<PhysicsLog>();
        body.Velocity = new Vector3(4, 0, 0);
        f.Steps(60);
        Assert.Equal(1, log.Count("entered", "Wall"));
        Assert.Equal(1, log.Count("exited", "Wall"));
        Assert.Equal(new Vector3(4, 0, 0), body.Velocity);
    }

    /// <summary>
    /// The box floats still in the middle of the zone, so the exit can come only from one side
    /// leaving the simulation. With the collider disabled both objects still exist and both are
    /// told; a destroyed box or a deactivated zone gets no message itself, but the other side does.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("destroy object")]
    [InlineData("deactivate zone")]
    public void LeavingTheSimulationInsideAZone_SendsExited_ToTheSideStillThere(string how)
    {
        var zone = f.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), layer: "Default", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<PhysicsLog>();
        var body = f.BodyBox("Box", new Vector3(0, 1, 0), new Vector3(0.5f), gravity: false);
        var boxLog = body.SceneObject.AddComponent<PhysicsLog>();
        f.Steps(5);
        Assert.Equal(1, zoneLog.Count("entered", "Box"));
        Assert.Equal(1, boxLog.Count("entered", "Zone"));

        switch (how)
        {
            case "disable collider":
                body.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "destroy object":
                f.Engine.Destroy(body.SceneObject);
                break;
            default:
                zone.SceneObject.SetActive(false);
                break;
        }
        f.Steps(3);
        Assert.Equal(how == "deactivate zone" ? 0 : 1, zoneLog.Count("exited", "Box"));
        Assert.Equal(how == "destroy object" ? 0 : 1, boxLog.Count("exited", "Zone"));
        // Whatever the way out, no overlap may linger in the world.
        Assert.Equal(0, f.World.ZoneOverlapCount);
    }

    [Fact]
    public void TwoZones_DoNotReportEachOther()
    {
        var outer = f.StaticBox("Area", new Vector3(0, 1, 0), new Vector3(4, 2, 4), layer: "GrindArea", trigger: true);
        var log = outer.SceneObject.AddComponent<PhysicsLog>();
        // Same centre as the area, so the two triggers do overlap; the kinematic body makes one of
        // them more than static geometry.
        var rail = f.Object("Rail", new Vector3(0, 1, 0), "GrindPlatform");
        var railBody = rail.AddComponent<RigidBody>();
        railBody.IsKinematic = true;
        var railZone = rail.AddComponent<BoxCollider>();
        railZone.IsTrigger = true;
        f.Steps(10);
        Assert.Empty(log.Events);
    }
}
