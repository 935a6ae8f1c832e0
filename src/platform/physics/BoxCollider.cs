/*
 * Turns a size and a centre into one box shape for the simulation; each setter stores its value,
 * then calls Rebuild, which does nothing while the collider has no world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField("full extents in the object's own space")]
    [Positive]
    private Vector3 size = Vector3.One;

    [SceneField("the box's centre in the object's own space")]
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    internal override void BuildShapes(in ColliderPlacement placement, bool movingBody, List<RigidBodyShape> shapes)
    {
        // Abs drops a mirrored scale's sign and the floor keeps a flat box from reaching zero
        // thickness: size (2, 0, 1) at scale (-1, 1, 3) gives (2, 0.0001, 3).
        var extents = Vector3.Max(Vector3.Abs(size * placement.Scale), new Vector3(1e-4f));
        var offset = placement.TransformPoint(center);
        shapes.Add(ColliderPlacement.IsIdentity(offset, placement.Rotation)
            ? new BoxPart(extents, this)
            : new OffsetPart(new BoxShape(extents), offset, placement.Rotation, this));
    }
}
