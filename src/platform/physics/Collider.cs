using Jitter2.Collision.Shapes;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollout.Platform.Physics;

/// <summary>
/// The base of every collider: a solid surface, or with <see cref="IsTrigger"/> a zone that reports
/// what enters it and pushes nothing.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or above it and moves
/// with it; without one it is static geometry, which follows its transform when a script moves it.
/// Its layer is its object's layer. Enabling and disabling it adds and removes it from the simulation;
/// removing it ends its contacts and zone overlaps with the matching notifications at the next step.
/// Sizes are taken in the object's own space and scaled by its world scale when the collider is built
/// (enabled, or its size, trigger flag or body changed).
/// </remarks>
public abstract class Collider : Component
{
    private static int lastId;

    [SceneField("a trigger zone reports what enters it and pushes nothing")]
    private bool isTrigger;

    [SceneField("friction and bounciness of the surface; none: the default material")]
    private PhysicsMaterial? material;

    internal int Id { get; } = Interlocked.Increment(ref lastId);

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body the shapes are on; null for static colliders (they have <see cref="StaticBody"/>).</summary>
    internal RigidBody? Body { get; set; }

    internal JRigidBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Where the shapes were built: the collider's placement in its body's frame.</summary>
    internal ColliderPlacement BuiltPlacement { get; set; }

    /// <summary>Whether the shapes in the simulation were built as a trigger (the flag may change before they are rebuilt).</summary>
    internal bool BuiltAsTrigger { get; set; }

    /// <summary>The transform version the static body was last placed at.</summary>
    internal int PlacedVersion { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>The surface material; null means <see cref="PhysicsMaterial.Default"/>. May be replaced or removed at any time.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider moves with; null while static or not in the simulation.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>True while the collider is in the simulation.</summary>
    public bool IsInSimulation => Body != null || StaticBody != null;

    public int Layer => SceneObject.Layer;

    /// <summary>The world box around the collider's shapes; a point at the object's position when not in the simulation.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                var p = Transform.Position;
                return new Bounds(p, p);
            }
            var box = Shapes[0].WorldBoundingBox;
            var result = new Bounds(box.Min, box.Max);
            for (int i = 1; i < Shapes.Count; i++)
            {
                box = Shapes[i].WorldBoundingBox;
                result = result.Union(new Bounds(box.Min, box.Max));
            }
            return result;
        }
    }

    protected sealed override void OnEnabled() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected sealed override void OnDisabled() => World?.RemoveCollider(this);

    /// <summary>Builds the collider's shapes at <paramref name="placement"/> in the frame of the body that will carry them.</summary>
    /// <param name="placement">The collider object's placement in that frame, and its world scale.</param>
    /// <param name="movingBody">True when the shapes go onto a dynamic body (a mesh then collides as its convex hull).</param>
    /// <param name="shapes">Receives the shapes.</param>
    internal abstract void BuildShapes(in ColliderPlacement placement, bool movingBody, List<RigidBodyShape> shapes);

    /// <summary>Rebuilds the shapes after a change of size, trigger flag or geometry; contacts in progress carry on.</summary>
    protected void Rebuild() => World?.RebuildCollider(this);
}
