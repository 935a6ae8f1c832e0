using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>The contact state of one pair of colliders; A is the one with the lower id.</summary>
internal sealed class ContactPair
{
    public long Key { get; private set; }

    public Collider A { get; private set; } = null!;

    public Collider B { get; private set; } = null!;

    /// <summary>The objects of the bodies as they were while touching, so that an ending after removal still reaches them.</summary>
    public SceneObject? BodyObjectA { get; private set; }

    public SceneObject? BodyObjectB { get; private set; }

    /// <summary>The last step in which the surfaces touched.</summary>
    public long LastSeen { get; set; }

    /// <summary>Steps since the surfaces last touched.</summary>
    public int Missing { get; set; }

    public bool IsNew { get; set; }

    public bool Detached { get; set; }

    public ContactPointBuffer PointsA { get; } = new();

    public ContactPointBuffer PointsB { get; } = new();

    public void Start(long key, Collider a, Collider b, long lastSeen)
    {
        Key = key;
        A = a;
        B = b;
        LastSeen = lastSeen;
        Missing = 0;
        IsNew = true;
        Detached = false;
    }

    public void Refresh()
    {
        BodyObjectA = A.Body?.SceneObject;
        BodyObjectB = B.Body?.SceneObject;
    }

    public void Reset()
    {
        A = null!;
        B = null!;
        BodyObjectA = null;
        BodyObjectB = null;
        PointsA.Clear();
        PointsB.Clear();
    }
}
