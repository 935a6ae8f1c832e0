/*
 * Supplies a body with one sphere: the setters store a new radius or centre and call Rebuild, and
 * BuildShapes reads both fields to add a single shape to the caller's list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>A sphere collider; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField]
    [Positive]
    private float radius = 0.5f;

    [SceneField("the sphere's centre in the object's own space")]
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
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
        var s = Vector3.Abs(placement.Scale);
        // Absolute values let a negative radius or mirrored scale count by size, and the floor
        // keeps the sphere above zero: radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = Math.Max(1e-4f, Math.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z)));
        var offset = placement.TransformPoint(center);
        // A bare sphere carries no offset or rotation, so any placement that fails IsIdentity goes
        // through OffsetPart.
        shapes.Add(ColliderPlacement.IsIdentity(offset, placement.Rotation)
            ? new SpherePart(r, this)
            : new OffsetPart(new SphereShape(r), offset, placement.Rotation, this));
    }
}
