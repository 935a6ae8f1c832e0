using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox skater's fall as the world sees it: the restart area shown, the rider swapped for the ragdoll,
/// the deck's body and collider handed to the simulation, both thrown, and "fall!" shown.
/// </summary>
internal sealed class SandboxFall(MovementControllerSandbox skater)
{
    private RigidBody[] ragdollBodies = [];

    public IReadOnlyList<RigidBody> RagdollBodies => ragdollBodies;

    /// <summary>
    /// The ragdoll waits inactive for the fall, so inactive bodies are gathered too: left out, the fall would
    /// have no body to throw and the ragdoll impulse would never act.
    /// </summary>
    public void GatherRagdoll() =>
        ragdollBodies = skater.RagdollGO is { } ragdoll ? [.. ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true)] : [];

    public void Throw(Vector3 force, float bodyForceFactor)
    {
        if (UIHandlerSandbox.Exists)
        {
            UIHandlerSandbox.I.SetActiveRestartArea();
        }
        var rig = skater.DeckRig!;
        var ragdoll = skater.RagdollGO;
        rig.FreezeRotation = false;
        // The deck is the simulation's from here: drawn where its body is, no longer along the ground.
        if (rig.SceneObject.GetComponentInChildren<SurfaceTilt>() is { } tilt)
        {
            tilt.Enabled = false;
        }
        if (skater.Rider != null)
        {
            skater.Rider.Enabled = false;
        }
        if (ragdoll != null)
        {
            ragdoll.Transform.SetParent(null, keepWorldPlacement: true);
            ragdoll.SetActive(true);
        }
        HidePosedRider(ragdoll);
        if (skater.OwnCollider is { } collider)
        {
            collider.Enabled = true;
            collider.Material = null;
        }
        rig.UseGravity = true;
        Vector3 bodyImpulse = force * bodyForceFactor;
        foreach (var body in ragdollBodies)
        {
            body.AddForce(bodyImpulse, ForceMode.Impulse);
        }
        rig.AddForce(force, ForceMode.Impulse);
        // Nobody rides any more: the ragdoll and the deck may sleep once at rest, and do after a few seconds.
        (skater.SceneObject.GetComponent<FallAsleep>() ?? skater.SceneObject.AddComponent<FallAsleep>()).Watch([.. ragdollBodies, rig]);
        if (FloatingTextManager.Exists)
        {
            FloatingTextManager.I.ShowFallText();
        }
    }

    // The ragdoll takes the rider's place; the posed figure would otherwise ride on with the deck. The ragdoll
    // has been detached first, so hiding the rider cannot hide it.
    private void HidePosedRider(SceneObject? ragdoll)
    {
        var rider = skater.Rider?.SceneObject;
        if (rider != null && rider != skater.SceneObject && rider != skater.DeckTransform?.SceneObject && rider != ragdoll)
        {
            rider.SetActive(false);
        }
    }
}
