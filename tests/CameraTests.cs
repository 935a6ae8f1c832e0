/*
 * Tests the two camera controllers against small scenes written in the constructor. In the Career
 * scene StepMover moves the skater in the regular frame pass and the camera must follow within
 * that same frame, then hold its place once the target is cleared or destroyed, handing that place
 * to CameraShake as the rest position. In the Sandbox scene the camera reacts to the height of an
 * attached transform, scaled by a factor. Both controllers are reached through a static I, so a
 * scene has to be loaded first.
 */
using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Render;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>Moves its object by <see cref="step"/> in every regular frame pass, as a skater would.</summary>
public sealed class StepMover : Component, IFrameUpdate
{
    /// <summary>
    /// Distance per frame, not per second. It is zero until a test sets it, so the skater stands
    /// still by default.
    /// </summary>
    public Vector3 step;

    public void OnFrame() => Transform.Position += step;
}

public class CameraTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public CameraTests()
    {
        // Camera minus skater is (4, 3, -10) - (2, 1, 0) = (2, 2, -10), the offset the follow test
        // expects. The shake and the controller share one object, as they work on the same
        // transform.
        content.Scene("Career", """
        { "objects": [
            { "name": "Skater", "position": [2, 1, 0], "components": [ { "type": "StepMover" } ] },
            { "name": "Camera", "position": [4, 3, -10], "rotation": [15, 0, 0],
              "components": [ { "type": "CameraShake" }, { "type": "CameraControllerCareer", "target": "Skater" } ] } ] }
        """);
        content.Scene("Sandbox", """
        { "objects": [
            { "name": "Deck", "position": [0, 1, 0] },
            { "name": "Board", "position": [0, 7, 0] },
            { "name": "Camera", "position": [0, 5, -8], "rotation": [30, 0, 0],
              "components": [ { "type": "CameraControllerSandbox", "offsetFactor": 0.5 } ] } ] }
        """);
        // StepMover belongs to the tests, so it has to be registered before a scene that names it
        // can be loaded.
        var registry = GameTypes.CreateRegistry().RegisterComponent<StepMover>();
        game = new GameHarness(content.Root, registry, frameDuration: 0.02f);
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    private SceneObject Find(string name) => game.Engine.Scenes.ActiveScene.Find(name)!;

    /// <summary>
    /// For positions that come out of float arithmetic; places that must be restored without any
    /// error are compared with Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vectors.ApproximatelyEqual(expected, actual), "expected " + expected + ", was " + actual);

    [Fact]
    public void CareerCamera_CapturesItsOffset_AndFollowsTheTargetInTheSameFrame_WithoutLag()
    {
        game.Engine.Scenes.LoadNow("Career");
        var skater = Find("Skater");
        var camera = Find("Camera");
        skater.GetComponent<StepMover>()!.step = new Vector3(1, 0, 0);

        game.Frames(1);
        // The skater has already moved to x = 3 by now, so an offset captured after that move
        // would be (1, 2, -10).
        Assert.Equal(new Vector3(2, 2, -10), CameraControllerCareer.I.Offset);
        for (int frame = 1; frame <= 5; frame++)
        {
            // After frame n the skater has moved n units and the camera must stand at 4 + n; a
            // camera one frame behind would be at 3 + n.
            Near(new Vector3(4 + frame, 3, -10), camera.Transform.Position);
            game.Frames(1);
        }
        // The camera never turns itself.
        Assert.Equal(Rotations.Euler(15, 0, 0), camera.Transform.Rotation);
    }

    [Fact]
    public void ClearTarget_HoldsTheCamera_WhileTheTargetMovesOn()
    {
        game.Engine.Scenes.LoadNow("Career");
        var camera = Find("Camera");
        Find("Skater").GetComponent<StepMover>()!.step = new Vector3(1, 0.5f, 0);
        game.Frames(3);
        Vector3 held = camera.Transform.Position;

        CameraControllerCareer.I.ClearTarget();
        Assert.Null(CameraControllerCareer.I.Target);
        // The held place becomes the shake's rest position; otherwise a later shake would pull the
        // camera back to an older spot.
        Assert.Equal(held, CameraShake.Instance!.RestPosition);
        game.Frames(10);
        Assert.Equal(held, camera.Transform.Position);
    }

    [Fact]
    public void DestroyedTarget_StopsTheCameraWhereItWas_WithoutAnyCall()
    {
        game.Engine.Scenes.LoadNow("Career");
        var camera = Find("Camera");
        var skater = Find("Skater");
        skater.GetComponent<StepMover>()!.step = new Vector3(1, 0, 0);
        game.Frames(4);
        game.Engine.Destroy(skater);
        game.Frames(1); // the skater still moves in the frame whose end removes it
        Vector3 held = camera.Transform.Position;
        game.Frames(5);
        Assert.Equal(held, camera.Transform.Position);
        // Destroying the target is enough to end following; ClearTarget was not called.
        Assert.False(CameraControllerCareer.I.IsFollowing);
    }

    [Fact]
    public void FallShake_ShakesAroundTheHeldPlace_AndSettlesThereExactly()
    {
        game.Engine.Scenes.LoadNow("Career");
        var camera = Find("Camera");
        Find("Skater").GetComponent<StepMover>()!.step = new Vector3(1, 0, 0);
        game.Frames(3);
        Vector3 held = camera.Transform.Position;

        // Clearing the target comes first: the skater keeps moving in this test, and the shake
        // needs a fixed place to swing around.
        CameraControllerCareer.I.ClearTarget();
        CameraControllerCareer.I.FallShake();
        var shake = CameraShake.Instance!;
        Assert.Equal(1, shake.RunningShakes);
        float furthest = 0f;
        // 44 frames are 0.88 s, so the 0.9 s shake is still running throughout this loop.
        for (int i = 0; i < 44; i++)
        {
            game.Frames(1);
            furthest = MathF.Max(furthest, (camera.Transform.Position - held).Length());
            Assert.Equal(0f, shake.RotationOffset.Z);
        }
        Assert.True(furthest > 0.05f, "the fall should shake the camera, furthest " + furthest);
        // One frame would reach 0.9 s; the second leaves room for rounding in the summed frame
        // times.
        game.Frames(2); // 0.9 s of shake at 0.02 s frames ends in the 45th frame
        Assert.Equal(0, shake.RunningShakes);
        Assert.Equal(held, camera.Transform.Position);
        Assert.Equal(Rotations.Euler(15, 0, 0), camera.Transform.Rotation);
    }

    [Fact]
    public void SandboxCamera_AttachWithoutHeightChange_LeavesTheCameraInPlace()
    {
        game.Engine.Scenes.LoadNow("Sandbox");
        var camera = Find("Camera");
        game.Frames(1);
        // Attach takes the deck's present height as zero, so a deck that does not move must not
        // shift the camera, whatever its height.
        CameraControllerSandbox.I!.Attach(Find("Deck").Transform);
        game.Frames(5);
        Assert.Equal(new Vector3(0, 5, -8), camera.Transform.Position);
    }

    [Fact]
    public void SandboxCamera_FollowsTheDeckHeight_AlongItsOwnUpAxis_AndDetachRestoresItsPlace()
    {
        game.Engine.Scenes.LoadNow("Sandbox");
        var camera = Find("Camera");
        var deck = Find("Deck");
        game.Frames(1);
        Vector3 up = camera.Transform.Up;
        // At a pitch of 30 degrees the up axis is about (0, 0.87, 0.5). This guards the test
        // itself: with an upright camera, world up and the camera's own up could not be told
        // apart.
        Assert.True(up.Z > 0.4f); // pitched down towards the park: its up axis leans forward

        CameraControllerSandbox.I!.Attach(deck.Transform);
        // The deck moves on three axes but the rise of 2 is what counts: 2 * 0.5 = 1 unit along
        // the camera's up axis, to about (0, 5.87, -7.5).
        deck.Transform.Position += new Vector3(3, 2, 1);
        game.Frames(1);
        Near(new Vector3(0, 5, -8) + up, camera.Transform.Position);

        deck.Transform.Position -= new Vector3(0, 2, 0);
        game.Frames(1);
        Near(new Vector3(0, 5, -8), camera.Transform.Position);

        for (int i = 0; i < 7; i++)
        {
            // Uneven rises, 7.77 units in total, build up rounding errors in the camera's position
            // before it is detached.
            deck.Transform.Position += new Vector3(0, 0.37f * i, 0);
            game.Frames(1);
        }
        CameraControllerSandbox.I.Detach();
        // Exact equality means Detach must put back the stored place; undoing the moves one by one
        // would leave rounding behind.
        Assert.Equal(new Vector3(0, 5, -8), camera.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(30, 0, 0), camera.Transform.Rotation) < 1e-3f);
        deck.Transform.Position += new Vector3(0, 4, 0);
        game.Frames(1);
        Assert.Equal(new Vector3(0, 5, -8), camera.Transform.Position);
    }

    [Fact]
    public void SandboxCamera_ReattachRestartsTheHeightReference_AndAVanishedDeckIsNotFollowed()
    {
        game.Engine.Scenes.LoadNow("Sandbox");
        var camera = Find("Camera");
        var deck = Find("Deck");
        game.Frames(1);
        var controller = CameraControllerSandbox.I!;
        controller.Attach(deck.Transform);
        deck.Transform.Position += new Vector3(0, 2, 0);
        game.Frames(1);
        Vector3 raised = camera.Transform.Position;

        // The deck is at height 3 and the board at 7. If the old reference were kept, the
        // difference of 4 would lift the camera by 2 units.
        controller.Attach(Find("Board").Transform); // at height 7, the camera stays
        game.Frames(1);
        Near(raised, camera.Transform.Position);

        game.Engine.Destroy(Find("Board"));
        // This frame carries out the removal; the three after it run with the attached transform
        // gone, and the camera must neither move nor fail.
        game.Frames(1);
        game.Frames(3);
        Near(raised, camera.Transform.Position);
    }

    [Fact]
    public void SandboxCamera_RegistrationBelongsToTheLatestInstance()
    {
        game.Engine.Scenes.LoadNow("Sandbox");
        var first = CameraControllerSandbox.I!;
        var second = game.Engine.CreateObject("SecondCamera").AddComponent<CameraControllerSandbox>();
        // The newer controller takes over the static reference as soon as it is added, before any
        // frame has run.
        Assert.Same(second, CameraControllerSandbox.I);
        game.Engine.Destroy(first.SceneObject);
        game.Frames(1);
        // Removing the older controller must leave the reference alone, since it no longer belongs
        // to it; a plain reset to null on destruction would break this.
        Assert.Same(second, CameraControllerSandbox.I);
        game.Engine.Destroy(second.SceneObject);
        game.Frames(1);
        Assert.Null(CameraControllerSandbox.I);
    }
}
