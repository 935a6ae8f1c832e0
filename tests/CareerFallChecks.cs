using System.Numerics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>What a player sees after the career skater fell, checked the same way on fixture and shipped levels.</summary>
public static class CareerFallChecks
{
    /// <summary>
    /// The fall's reason told (<paramref name="reason"/> when given) and, a second later, the restart area shown; the camera released, "Crash" playing, the controller gone, the ragdoll out on
    /// its own and moving, the rider's figure gone, the deck free to tumble on the fall material.
    /// </summary>
    public static void AssertFallSequence(Engine engine, RigidBody deck, string? reason = null)
    {
        Assert.False(MovementControllerCareer.Exists);
        Assert.Null(deck.GetComponent<MovementControllerCareer>());
        Assert.True(UIHandlerCareer.Exists);
        var hud = UIHandlerCareer.I.SceneObject;
        var told = hud.Find("FallReasonText")!;
        Assert.True(told.ActiveInHierarchy, "the fall's reason is shown");
        if (reason != null)
        {
            Assert.Equal(reason, told.GetComponent<Rollout.Platform.UI.TextLabel>()!.Text);
        }
        Assert.False(hud.Find("RestartArea")!.ActiveInHierarchy, "the reason shows alone first");
        Assert.False(CameraControllerCareer.I.IsFollowing);
        Assert.Contains(SoundManager.I.ActiveSounds, s => !s.IsDestroyed && s.Clip?.Name == CareerSounds.Crash);
        Assert.DoesNotContain(SoundManager.I.ActiveSounds, s => !s.IsDestroyed && s.Clip?.Name == CareerSounds.Roll);

        var ragdoll = engine.Scenes.ActiveScene.Find("Ragdoll");
        Assert.NotNull(ragdoll);
        Assert.True(ragdoll.ActiveInHierarchy);
        Assert.Null(ragdoll.Parent);
        var torso = ragdoll.Find("Torso")!.GetComponent<RigidBody>()!;
        Assert.True(torso.IsInSimulation);

        Assert.False(deck.FreezeRotation);
        Assert.Equal("SkaterFall", deck.GetComponent<Collider>()!.Material!.AssetName);
        var rider = deck.SceneObject.Find("Look/Rider")!;
        Assert.False(rider.ActiveInHierarchy, "the ragdoll takes the rider's place");
        Assert.False(rider.GetComponent<AnimationController>()!.Enabled);
        Assert.Equal(Quaternion.Identity, deck.SceneObject.Find("Look")!.Transform.LocalRotation); // drawn where the body is

        double shownAt = engine.Time.TimeSinceStart;
        while (engine.Time.TimeSinceStart - shownAt < UIHandlerCareer.FallReasonSeconds + 0.05)
        {
            engine.RunFrame();
        }
        Assert.True(hud.Find("RestartArea")!.ActiveInHierarchy, "the restart area follows the reason");
    }
}
