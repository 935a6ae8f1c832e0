/*
 * Turns a radius, a total height, an axis and a centre into one capsule shape for the simulation.
 * Setters store values unchecked and call Rebuild, which does nothing while the collider has no
 * world; signs and too-small sizes are dealt with only in BuildShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>An axis of an object's own space.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule collider: a cylinder with half-sphere ends, <see cref="Height"/> long in all.</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField]
    [Positive]
    private float radius = 0.5f;

    [SceneField("total length, ends included; at least twice the radius")]
    [Positive]
    private float height = 2f;

    [SceneField("the axis the capsule runs along")]
    private Axis direction = Axis.Y;

    [SceneField("the capsule's centre in the object's own space")]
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

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public Axis Direction
    {
        get => direction;
        set
        {
            direction = value;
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
        // The simulation's capsule runs along its own y: turn y onto the chosen axis.
        (float along, float across, Quaternion turn) = direction switch
        {
            Axis.X => (s.X, Math.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            Axis.Z => (s.Z, Math.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (s.Y, Math.Max(s.X, s.Z), Quaternion.Identity),
        };
        // A capsule's ends stay round, so the larger of the two scales across the axis wins:
        // radius 0.5 along Y at scale (1, 2, 3) gives 1.5.
        float r = Math.Max(1e-4f, Math.Abs(radius) * across);
        // The simulation's length covers only the cylinder, so both ends come off: height 2 at
        // that scale leaves 4 - 3 = 1. A height below twice the radius gives 0, a ball.
        float length = Math.Max(0f, Math.Abs(height) * along - 2 * r);
        var offset = placement.TransformPoint(center);
        // The right-hand factor applies first: the capsule turns onto its axis in the object's
        // space, then follows the placement.
        var rotation = placement.Rotation * turn;
        shapes.Add(ColliderPlacement.IsIdentity(offset, rotation)
            ? new CapsulePart(r, length, this)
            : new OffsetPart(new CapsuleShape(r, length), offset, rotation, this));
    }
}
