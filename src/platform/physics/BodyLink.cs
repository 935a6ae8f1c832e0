namespace Rollout.Platform.Physics;

/// <summary>
/// What a simulation body's tag holds: the component behind it and what the collision filter needs to
/// decide on a pair without looking at each shape.
/// </summary>
internal sealed class BodyLink
{
    private BodyLink(RigidBody? body, Collider? staticCollider)
    {
        Body = body;
        StaticCollider = staticCollider;
    }

    /// <summary>The body component, for a dynamic or kinematic simulation body.</summary>
    public RigidBody? Body { get; }

    /// <summary>The collider of a static simulation body (each static collider has its own).</summary>
    public Collider? StaticCollider { get; }

    /// <summary>The body's collision group; 0 collides with everything.</summary>
    public int Group { get; set; }

    /// <summary>How many of the colliders on this simulation body are triggers.</summary>
    public int TriggerCount { get; set; }

    public static BodyLink For(RigidBody body) => new(body, null) { Group = body.CollisionGroup };

    public static BodyLink For(Collider staticCollider) => new(null, staticCollider) { TriggerCount = staticCollider.IsTrigger ? 1 : 0 };
}
