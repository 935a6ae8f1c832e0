using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Platform.Physics;

/// <summary>A simulation shape that knows the collider it was built for.</summary>
/// <remarks>
/// Jitter's shapes carry no user data; these subclasses let the collision filter and the ray casts get
/// from a shape to its collider without a dictionary lookup on the hot path.
/// </remarks>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxPart(Vector3 size, Collider owner) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SpherePart(float radius, Collider owner) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsulePart(float radius, float length, Collider owner) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape moved off its body's origin or turned; the plain primitives above skip the extra transform.</summary>
internal sealed class OffsetPart(RigidBodyShape inner, Vector3 offset, Quaternion rotation, Collider owner)
    : TransformedShape(inner, offset, JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh collider. It stays a TriangleShape, so the mesh-edge filter still smooths it.</summary>
internal sealed class TrianglePart(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A mesh on a moving body: the convex hull of its vertices (any mesh, concave ones too, is safe as a point cloud).</summary>
internal sealed class HullPart(ReadOnlySpan<JVector> vertices, Collider owner) : PointCloudShape(vertices), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Where a collider sits in the frame of the simulation body that carries its shapes.</summary>
/// <param name="Position">The collider object's origin in the body's frame.</param>
/// <param name="Rotation">The collider object's rotation in the body's frame.</param>
/// <param name="Scale">The collider object's world scale.</param>
internal readonly record struct ColliderPlacement(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static ColliderPlacement Identity(Vector3 scale) => new(Vector3.Zero, Quaternion.Identity, scale);

    /// <summary>A point of the collider object's own space in the body's frame.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    public bool ApproximatelyEquals(in ColliderPlacement other) =>
        Vector3.DistanceSquared(Position, other.Position) < 1e-10f
        && Vector3.DistanceSquared(Scale, other.Scale) < 1e-10f
        && Math.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1f - 1e-7f;

    internal static bool IsIdentity(Vector3 offset, Quaternion rotation) =>
        offset.LengthSquared() < 1e-12f && Math.Abs(rotation.W) > 1f - 1e-7f;
}
