using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>The physics of the running engine, for game code: ray casts and the gravity setting.</summary>
public static class Physics
{
    /// <summary>The world gravity, units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.RayCast"/>
    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false) =>
        PhysicsWorld.Current.RayCast(origin, direction, maxDistance, layerMask, out hit, ignore, hitTriggers);

    /// <summary>A ray of unlimited length against every layer but the ignore-ray-cast one.</summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit) =>
        PhysicsWorld.Current.RayCast(origin, direction, float.PositiveInfinity, Layers.DefaultRaycastMask, out hit);
}
