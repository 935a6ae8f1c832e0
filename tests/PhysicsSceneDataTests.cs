/*
 * Loads the "Park" scene from fixture data and checks that objects described there behave in the
 * simulation like ones built in code. The constructor loads the scene afresh for each test; the
 * tests find objects by name, step the fixture and read bodies, joints and the PhysicsLog
 * components placed in the scene. Names, layers and sizes used here must match that scene.
 */
using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>A small park described in a scene file: procedural meshes, a zone, a deck with a material asset, a ragdoll.</summary>
public sealed class PhysicsSceneDataTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public PhysicsSceneDataTests() => f.LoadFixtureScene("Park");

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheDeck_RollsThroughTheZone_UpTheQuarterPipe_AndBack()
    {
        Assert.Empty(f.Errors);
        var deck = f.Engine.Scenes.Find("Deck")!.GetComponent<RigidBody>()!;
        var deckLog = deck.SceneObject.GetComponent<PhysicsLog>()!;
        var finishLog = f.Engine.Scenes.Find("Finish")!.GetComponent<PhysicsLog>()!;
        // Lets the deck settle before it is pushed.
        f.Steps(20);
        deck.Velocity = new Vector3(6, 0, 0);

        float highest = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            highest = Math.Max(highest, deck.Position.Y);
        }
        // Contact may break and return on the way, so the counts are free, but one more begin than
        // end means the deck is on the floor now. Equal counts for the pipe mean it has left it.
        Assert.Equal(1, deckLog.Count("began", "Floor") - deckLog.Count("ended", "Floor"));
        Assert.True(deckLog.Count("began", "QuarterPipe") >= 1);
        Assert.Equal(deckLog.Count("began", "QuarterPipe"), deckLog.Count("ended", "QuarterPipe"));
        // 6 m/s on ice climbs most of the 1.8 m up the transition and rolls back down through the zone again.
        Assert.InRange(highest, 1.2f, 1.85f);
        Assert.True(deck.Velocity.X < 0, "coming back: " + deck.Velocity);
        Assert.Equal(2, finishLog.Count("entered", "Deck"));
        Assert.Equal(2, deckLog.Count("entered", "Finish"));
    }

    [Fact]
    public void AMeshColliderWithoutAShape_CollidesWithWhatItsRendererDraws()
    {
        // The wedge rises from 0 at x = -1 to 0.5 at x = 1.
        Assert.True(Physics.RayCast(new Vector3(0.5f, 3, 10), -Vector3.UnitY, 5, Rollout.Platform.Core.Layers.Mask("Bounds"), out var hit));
        Assert.Equal("Kicker", hit.Object.Name);
        Assert.Equal(0.375f, hit.Point.Y, 3);
    }

    [Fact]
    public void TheRagdoll_ComesAliveOnActivation_InOnePiece()
    {
        var ragdoll = f.Engine.Scenes.Find("Ragdoll")!;
        var thigh = ragdoll.Find("Thigh")!;
        var joint = thigh.GetComponent<Joint>()!;
        // The link to the hips is already resolved while the ragdoll is inactive; only building
        // the joint waits for activation.
        Assert.Same(ragdoll.Find("Hips")!.GetComponent<RigidBody>(), joint.ConnectedBody);
        f.Steps(5);
        Assert.False(joint.IsBuilt);

        ragdoll.SetActive(true);
        var hips = ragdoll.Find("Hips")!.GetComponent<RigidBody>()!;
        hips.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        f.Steps(100);
        Assert.True(joint.IsBuilt);
        // The same pivot seen from each part; the two points separate if the joint gives way.
        var onThigh = thigh.Transform.TransformPoint(new Vector3(0, 0.4f, 0));
        var onHips = hips.Transform.TransformPoint(new Vector3(0, -0.2f, 0));
        Assert.True(Vector3.Distance(onThigh, onHips) < 0.05f, "the joint holds");
        Assert.InRange(hips.Position.Y, 0.1f, 0.5f);
    }
}
