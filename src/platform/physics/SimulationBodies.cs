using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollout.Platform.Physics;

/// <summary>
/// Which simulation body carries which collider: bodies come and go with their components, and every
/// collider sits on the nearest body on its object or above it, or on a static body of its own.
/// </summary>
/// <remarks>
/// A collider whose body leaves waits, without shapes, until the next step (or ray cast) to find its
/// new place: when a whole object goes inactive, its colliders leave the simulation anyway a moment
/// later, and building static stand-ins for them first would be wasted.
/// </remarks>
internal sealed class SimulationBodies(World world, ContactTracker contacts, ZoneTracker zones, PhysicsWorld owner)
{
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> offsetColliders = [];
    private readonly List<Collider> homeless = [];
    private readonly List<Collider> scratch = [];

    /// <summary>The collider each simulation shape belongs to, by shape id (contacts name shapes only by id).</summary>
    public Dictionary<ulong, Collider> ShapeOwners { get; } = [];

    /// <summary>The bodies in the simulation; <see cref="TransformSync"/> keeps them ordered parents first.</summary>
    public List<RigidBody> Bodies => bodies;

    /// <summary>Colliders without a body, each on a static simulation body of its own.</summary>
    public List<Collider> StaticColliders => staticColliders;

    /// <summary>Colliders on a child object of their body's object.</summary>
    public List<Collider> OffsetColliders => offsetColliders;

    public void AddBody(RigidBody body)
    {
        if (body.Simulated != null)
        {
            return;
        }
        var simulated = world.CreateRigidBody();
        var link = BodyLink.For(body);
        simulated.Tag = link;
        body.Link = link;
        body.World = owner;
        body.Configure(simulated);
        bodies.Add(body);
        BodyMass.Update(body);
        // Colliders below that were static, or on a body further up, now move with this one.
        scratch.Clear();
        foreach (var c in colliders)
        {
            if (c.Body != body && HomeOf(c) == body)
            {
                scratch.Add(c);
            }
        }
        foreach (var c in scratch)
        {
            Detach(c, endContacts: true);
            Attach(c);
        }
        scratch.Clear();
    }

    public void RemoveBody(RigidBody body)
    {
        var simulated = body.Simulated;
        if (simulated == null)
        {
            return;
        }
        scratch.Clear();
        scratch.AddRange(body.Colliders);
        foreach (var c in scratch)
        {
            Detach(c, endContacts: true);
            // Re-homed at the next step: when a whole object goes inactive its colliders leave anyway.
            homeless.Add(c);
        }
        scratch.Clear();
        // Read the velocities while the body still exists.
        body.Release();
        body.Link = null;
        world.Remove(simulated);
        bodies.Remove(body);
    }

    public void AddCollider(Collider collider)
    {
        if (collider.World == owner)
        {
            return;
        }
        collider.World = owner;
        colliders.Add(collider);
        Attach(collider);
    }

    public void RemoveCollider(Collider collider)
    {
        if (collider.World != owner)
        {
            return;
        }
        Detach(collider, endContacts: true);
        colliders.Remove(collider);
        homeless.Remove(collider);
        collider.World = null;
    }

    /// <summary>New shapes for a collider whose size or kind changed; its contacts carry on if the shapes still touch.</summary>
    public void RebuildCollider(Collider collider)
    {
        if (collider.World != owner || homeless.Contains(collider))
        {
            return;
        }
        Detach(collider, endContacts: false);
        Attach(collider);
    }

    public void ChangeMotion(RigidBody body)
    {
        var simulated = body.Simulated;
        if (simulated == null)
        {
            return;
        }
        simulated.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SyncPendingGravity();
        // A mesh on a body that moves by itself collides as its hull; on a kinematic one, triangle by triangle.
        scratch.Clear();
        foreach (var c in body.Colliders)
        {
            if (c is MeshCollider)
            {
                scratch.Add(c);
            }
        }
        foreach (var c in scratch)
        {
            RebuildCollider(c);
        }
        scratch.Clear();
        BodyMass.Update(body);
    }

    /// <summary>Gives the colliders whose body left their new place.</summary>
    public void Rehome()
    {
        if (homeless.Count == 0)
        {
            return;
        }
        scratch.Clear();
        scratch.AddRange(homeless);
        homeless.Clear();
        foreach (var c in scratch)
        {
            if (c.World == owner && !c.IsInSimulation)
            {
                Attach(c);
            }
        }
        scratch.Clear();
    }

    public static ColliderPlacement PlacementIn(RigidBody home, Collider collider)
    {
        var t = collider.Transform;
        if (collider.SceneObject == home.SceneObject)
        {
            return ColliderPlacement.Identity(t.LossyScale);
        }
        var inverse = Quaternion.Inverse(home.Transform.Rotation);
        return new ColliderPlacement(
            Vector3.Transform(t.Position - home.Transform.Position, inverse),
            Quaternion.Normalize(inverse * t.Rotation),
            t.LossyScale);
    }

    /// <summary>The nearest body in the simulation on the collider's object or above it.</summary>
    private static RigidBody? HomeOf(Collider collider)
    {
        for (var o = collider.SceneObject; o != null; o = o.Parent)
        {
            var body = o.GetComponent<RigidBody>();
            if (body is { Simulated: not null })
            {
                return body;
            }
        }
        return null;
    }

    private void Attach(Collider collider)
    {
        var home = HomeOf(collider);
        var shapes = collider.Shapes;
        shapes.Clear();
        var t = collider.Transform;
        if (home == null)
        {
            var placement = ColliderPlacement.Identity(t.LossyScale);
            collider.BuildShapes(placement, movingBody: false, shapes);
            var simulated = world.CreateRigidBody();
            simulated.MotionType = MotionType.Static;
            simulated.Position = t.Position;
            simulated.Orientation = t.Rotation;
            simulated.Tag = BodyLink.For(collider);
            simulated.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            collider.StaticBody = simulated;
            collider.BuiltPlacement = placement;
            collider.PlacedVersion = t.Version;
            collider.BuiltAsTrigger = collider.IsTrigger;
            staticColliders.Add(collider);
        }
        else
        {
            var placement = PlacementIn(home, collider);
            collider.BuildShapes(placement, movingBody: !home.IsKinematic, shapes);
            home.Simulated!.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            collider.Body = home;
            collider.BuiltPlacement = placement;
            home.Colliders.Add(collider);
            if (collider.IsTrigger)
            {
                home.Link!.TriggerCount++;
            }
            collider.BuiltAsTrigger = collider.IsTrigger;
            if (collider.SceneObject != home.SceneObject)
            {
                offsetColliders.Add(collider);
            }
            BodyMass.Update(home);
        }
        foreach (var shape in shapes)
        {
            ShapeOwners[shape.ShapeId] = collider;
        }
    }

    private void Detach(Collider collider, bool endContacts)
    {
        foreach (var shape in collider.Shapes)
        {
            ShapeOwners.Remove(shape.ShapeId);
        }
        if (collider.StaticBody is { } staticBody)
        {
            world.Remove(staticBody);
            collider.StaticBody = null;
            staticColliders.Remove(collider);
        }
        else if (collider.Body is { } body)
        {
            if (body.Simulated is { } simulated)
            {
                foreach (var shape in collider.Shapes)
                {
                    simulated.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }
            body.Colliders.Remove(collider);
            if (collider.BuiltAsTrigger && body.Link != null)
            {
                body.Link.TriggerCount--;
            }
            offsetColliders.Remove(collider);
            collider.Body = null;
            BodyMass.Update(body);
        }
        collider.Shapes.Clear();
        if (endContacts)
        {
            contacts.Detach(collider);
            zones.Detach(collider);
        }
    }
}
