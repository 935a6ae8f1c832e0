/*
 * Checks how AnimationController blends boolean poses onto a child object. The constructor writes
 * a small scene, registers the component with its two parameter names and loads the scene; the
 * test then switches the parameters and steps 0.02 s frames, reading the child's local transform
 * between them.
 */
using System.Numerics;
using Rollout.Platform.Animation;

namespace Rollout.Tests;

public class AnimationControllerTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public AnimationControllerTests()
    {
        content.Scene("Rig", """
        { "objects": [ { "name": "Rider",
            "components": [ { "type": "AnimationController", "blendTime": 0.1,
              "poses": [
                { "parameter": "Pump", "target": "Rider/Body", "position": [0, -0.2, 0] },
                { "parameter": "Fakie", "target": "Rider/Body", "rotation": [0, 180, 0] }
              ] } ],
            "children": [ { "name": "Body", "position": [0, 1, 0] } ] } ] }
        """);
        var registry = FixtureTypes.Registry().RegisterComponent<AnimationController>()
            .RegisterNames(AnimationController.ParameterNames, "Pump", "Fakie");
        game = new GameHarness(content.Root, registry, frameDuration: 0.02f);
        game.Engine.Scenes.LoadNow("Rig");
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    [Fact]
    public void BooleanParameter_BlendsItsPoseIn_AndOutAgain()
    {
        var rider = game.Engine.Scenes.ActiveScene.Find("Rider")!;
        var animator = rider.GetComponent<AnimationController>()!;
        var body = rider.Find("Body")!.Transform;
        game.Frames(1);
        Assert.Equal(new Vector3(0, 1, 0), body.LocalPosition);

        animator.SetBool("Pump", true);
        game.Frames(2); // 0.04 s of the 0.1 s blend
        // Two frames give a weight of 0.04 / 0.1 = 0.4, and 0.4 of the pose's -0.2 lowers the body
        // from 1 to 0.92.
        Assert.Equal(0.92f, body.LocalPosition.Y, 3);
        game.Frames(5);
        // Seven frames make 0.14 s, past the blend time, so the weight must stop at 1 and not push
        // the body below 0.8.
        Assert.Equal(0.8f, body.LocalPosition.Y, 3);

        animator.SetBool("Fakie", true);
        game.Frames(10);
        // A half turn about Y sends the forward axis (0, 0, 1) to (0, 0, -1).
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, body.LocalRotation).Z, 3);
        Assert.Equal(0.8f, body.LocalPosition.Y, 3); // both poses on one part

        animator.SetBool("Pump", false);
        animator.SetBool("Fakie", false);
        game.Frames(10);
        // Exact equality: a pose blended out must leave no remainder on the rest position.
        Assert.Equal(new Vector3(0, 1, 0), body.LocalPosition);
        // A name that was not registered reads as false and does not throw.
        Assert.True(animator.GetBool("Unknown") == false);
    }
}
