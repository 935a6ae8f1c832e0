using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>
/// The career skater's fall as the world sees it: the restart area shown, the camera released and shaken,
/// the reason told, the posed rider swapped for the ragdoll, the fall material on the skater's collider, and the ragdoll and
/// the deck thrown.
/// </summary>
internal sealed class CareerFall
{
    private readonly SceneObject skater;
    private readonly RigidBody deck;
    private readonly AnimationController? rider;
    private readonly SceneObject? ragdoll;
    private readonly PhysicsMaterial? fallMaterial;
    private readonly RigidBody[] ragdollBodies;

    public CareerFall(SceneObject skater, RigidBody deck, AnimationController? rider, SceneObject? ragdoll, PhysicsMaterial? fallMaterial)
    {
        this.skater = skater;
        this.deck = deck;
        this.rider = rider;
        this.ragdoll = ragdoll;
        this.fallMaterial = fallMaterial;
        // The ragdoll waits inactive for the fall, so its bodies are gathered inactive ones included:
        // left out, the fall would have nothing to throw.
        ragdollBodies = ragdoll != null ? [.. ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true)] : [];
    }

    public const string BadLanding = Feedback.FallReasons.BadLanding;
    public const string HitObstacle = Feedback.FallReasons.HitObstacle;
    public const string FellIn = Feedback.FallReasons.FellIn;

    /// <summary>Throws the ragdoll with <paramref name="velocity"/> times <paramref name="bodyForceFactor"/>, the deck with the velocity itself.</summary>
    public void Throw(Vector3 velocity, float bodyForceFactor, string reason)
    {
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.ShowFall(reason, offerRestart: true);
        }
        if (CameraControllerCareer.Exists)
        {
            CameraControllerCareer.I.ClearTarget();
            CameraControllerCareer.I.FallShake();
        }
        deck.FreezeRotation = false;
        // The deck is the simulation's from here: drawn where its body is, no longer along the ground.
        if (skater.GetComponentInChildren<SurfaceTilt>() is { } tilt)
        {
            tilt.Enabled = false;
        }
        if (rider != null)
        {
            rider.Enabled = false;
            // The ragdoll takes the rider's place; the posed figure would otherwise ride on with the deck.
            if (rider.SceneObject != skater && rider.SceneObject != ragdoll)
            {
                rider.SceneObject.SetActive(false);
            }
        }
        if (ragdoll != null)
        {
            ragdoll.Transform.SetParent(null, keepWorldPlacement: true);
            ragdoll.SetActive(true);
        }
        var collider = skater.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Material = fallMaterial;
        }
        Vector3 throwAt = velocity * bodyForceFactor;
        foreach (var body in ragdollBodies)
        {
            body.AddForce(throwAt, ForceMode.Impulse);
        }
        deck.AddForce(velocity, ForceMode.Impulse);
        // Nobody rides any more: the ragdoll and the deck may sleep once at rest, and do after a few seconds.
        (skater.GetComponent<FallAsleep>() ?? skater.AddComponent<FallAsleep>()).Watch([.. ragdollBodies, deck]);
    }
}
