/*
 * Fills the registry its caller passes in, through one chain of calls, and keeps no state of its
 * own.
 */
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>The physics component and asset types that data files may name.</summary>
public static class PhysicsTypes
{
    public static void RegisterTypes(TypeRegistry registry)
    {
        // PhysicsMaterial ends the chain with RegisterAsset because it derives from DataAsset, not
        // Component.
        registry
            .RegisterComponent<RigidBody>()
            .RegisterComponent<FallAsleep>()
            .RegisterComponent<BoxCollider>()
            .RegisterComponent<SphereCollider>()
            .RegisterComponent<CapsuleCollider>()
            .RegisterComponent<MeshCollider>()
            .RegisterComponent<Joint>()
            .RegisterAsset<PhysicsMaterial>();
    }
}
