using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>One point of a contact, in world space.</summary>
/// <param name="Point">Where the surfaces touch.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward the receiving one: the way the receiver is pushed.</param>
/// <param name="Separation">Distance between the surfaces at this point; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A solid contact between two colliders, as one side sees it. However many triangles or shape pairs
/// touch, a pair of colliders makes one contact.
/// </summary>
/// <remarks>
/// The points are the engine's, valid for the duration of the call that receives the contact; keep
/// copies, not the span. An ended contact has no points. A contact in its short grace after the surfaces
/// parted by a hair (see <see cref="PhysicsWorld.ContactBreakDistance"/>) still reports its last points.
/// </remarks>
public readonly struct Contact
{
    private readonly ContactPointBuffer? points;

    internal Contact(Collider collider, Collider other, ContactPointBuffer? points)
    {
        Collider = collider;
        OtherCollider = other;
        this.points = points;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider Collider { get; }

    public Collider OtherCollider { get; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    /// <summary>The other collider's body; null when it is static.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>The layer of the other collider's object.</summary>
    public int OtherLayer => OtherCollider.SceneObject.Layer;

    public ReadOnlySpan<ContactPoint> Points => points == null ? default : points.Span;

    public int PointCount => points?.Count ?? 0;

    /// <summary>The mean of the points' normals, normalised; zero without points.</summary>
    public Vector3 Normal
    {
        get
        {
            var span = Points;
            Vector3 sum = Vector3.Zero;
            foreach (var p in span)
            {
                sum += p.Normal;
            }
            float length = sum.Length();
            return length > 1e-6f ? sum / length : Vector3.Zero;
        }
    }

    public override string ToString() => Collider.Name + " touching " + OtherCollider.Name + " (" + PointCount + " points)";
}

/// <summary>A growable list of contact points reused from step to step, so that steady contact allocates nothing.</summary>
internal sealed class ContactPointBuffer
{
    private ContactPoint[] items = new ContactPoint[8];

    public int Count { get; private set; }

    public ReadOnlySpan<ContactPoint> Span => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in ContactPoint point)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count++] = point;
    }
}
