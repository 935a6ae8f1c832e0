using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>
/// A world where everything sleeps is not stepped by the library, and anything that would have changed what a
/// step finds (a body woken, hit or moved, a collider or zone added) has it stepped again at once.
/// </summary>
public sealed class PhysicsRestTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A box dropped on the ground and left to fall asleep; the world at rest from then on.</summary>
    private RigidBody SleepingBox()
    {
        f.Ground();
        var box = f.BodyBox("Box", new Vector3(0, 0.6f, 0), new Vector3(1f));
        box.CanSleep = true;
        Assert.True(f.StepsUntil(() => box.IsSleeping, 300) >= 0, "the box never fell asleep");
        f.Steps(2);
        long resting = f.World.RestingSteps;
        f.Steps(10);
        Assert.Equal(resting + 10, f.World.RestingSteps);
        return box;
    }

    [Fact]
    public void AtRest_ABoxDroppedOnTheSleepingOne_WakesItAndLandsOnIt()
    {
        var below = SleepingBox();
        var dropped = f.BodyBox("Dropped", new Vector3(0.2f, 3f, 0), new Vector3(1f));
        long resting = f.World.RestingSteps;
        f.Steps(90);
        Assert.True(dropped.Position.Y > 1.3f, "the dropped box went into the sleeping one: " + dropped.Position);
        Assert.True(below.Position.Y > 0.4f, "the box below sank: " + below.Position);
        Assert.Equal(resting, f.World.RestingSteps);
    }

    [Fact]
    public void AtRest_AZoneAddedOverTheSleepingBox_ReportsItEntered()
    {
        var box = SleepingBox();
        var log = box.SceneObject.AddComponent<PhysicsLog>();
        f.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(3f), layer: "Default", trigger: true);
        f.Steps(3);
        Assert.Equal(1, log.Count("entered", "Zone"));
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void AtRest_ABodyMovedByAScript_GoesWhereItWasPut()
    {
        var box = SleepingBox();
        box.Transform.Position = new Vector3(4, 3, 0);
        f.Steps(60);
        Assert.True(Math.Abs(box.Position.X - 4) < 0.05f && box.Position.Y < 0.6f, "at " + box.Position);
    }
}
