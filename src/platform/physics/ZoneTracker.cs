using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>
/// Trigger zones: which colliders overlap which zones, with entered, stay and exited per pair of colliders.
/// </summary>
/// <remarks>
/// The collision filter hands over every (zone shape, other shape) pair whose boxes overlap during the
/// step; after the step an exact overlap test at the new poses decides. Because the broad phase sees
/// kinematic and static pairs too, zones notice kinematic bodies, and bodies carrying a trigger notice
/// static geometry. A pair of two static colliders, or of two triggers, is never a zone overlap.
/// </remarks>
internal sealed class ZoneTracker
{
    // Sized up front, so that steady play allocates nothing.
    private readonly List<(RigidBodyShape Zone, RigidBodyShape Other)> candidates = new(256);
    private readonly Dictionary<long, ZonePair> byKey = new(32);
    private readonly List<ZonePair> pairs = new(32);
    private readonly Stack<ZonePair> pool = new(32);
    private readonly List<ZonePair> entered = new(32);
    private readonly List<ZonePair> stay = new(32);
    private readonly List<ZonePair> exited = new(32);

    public int Count => pairs.Count;

    public void BeginStep() => candidates.Clear();

    public void Record(RigidBodyShape zone, RigidBodyShape other) => candidates.Add((zone, other));

    /// <summary>A step in which nothing moved: every overlap of the step before holds in this one.</summary>
    public void KeepAll(long step)
    {
        foreach (var pair in pairs)
        {
            pair.LastSeen = step;
        }
    }

    public void Collect(long step)
    {
        foreach (var (zoneShape, otherShape) in candidates)
        {
            var zone = ((IColliderShape)zoneShape).Owner;
            var other = ((IColliderShape)otherShape).Owner;
            var zoneBody = zoneShape.RigidBody;
            var otherBody = otherShape.RigidBody;
            if (zoneBody == null || otherBody == null || !zone.IsInSimulation || !other.IsInSimulation
                || zoneBody.MotionType == MotionType.Static && otherBody.MotionType == MotionType.Static)
            {
                continue;
            }
            long key = ContactTracker.PairKey(zone, other);
            if (byKey.TryGetValue(key, out var known) && known.LastSeen == step)
            {
                continue;
            }
            if (!NarrowPhase.Overlap(zoneShape, otherShape, zoneBody.Orientation, otherBody.Orientation, zoneBody.Position, otherBody.Position))
            {
                continue;
            }
            var pair = known ?? Create(key, zone, other);
            pair.LastSeen = step;
            pair.ZoneBodyObject = zone.Body?.SceneObject;
            pair.OtherBodyObject = other.Body?.SceneObject;
        }
        candidates.Clear();

        int write = 0;
        for (int read = 0; read < pairs.Count; read++)
        {
            var pair = pairs[read];
            if (!pair.Detached && pair.LastSeen == step)
            {
                (pair.IsNew ? entered : stay).Add(pair);
                pair.IsNew = false;
                pairs[write++] = pair;
            }
            else
            {
                exited.Add(pair);
                byKey.Remove(pair.Key);
            }
        }
        pairs.RemoveRange(write, pairs.Count - write);
    }

    public void Deliver()
    {
        foreach (var pair in entered)
        {
            Deliver(pair, Phase.Began);
        }
        foreach (var pair in stay)
        {
            Deliver(pair, Phase.Stay);
        }
        foreach (var pair in exited)
        {
            Deliver(pair, Phase.Ended);
            pair.Reset();
            pool.Push(pair);
        }
        entered.Clear();
        stay.Clear();
        exited.Clear();
    }

    public void Detach(Collider collider)
    {
        foreach (var pair in pairs)
        {
            if (pair.Zone == collider || pair.Other == collider)
            {
                pair.Detached = true;
            }
        }
    }

    private ZonePair Create(long key, Collider zone, Collider other)
    {
        var pair = pool.Count > 0 ? pool.Pop() : new ZonePair();
        pair.Start(key, zone, other);
        byKey.Add(key, pair);
        pairs.Add(pair);
        return pair;
    }

    private static void Deliver(ZonePair pair, Phase phase)
    {
        // The zone hears the collider that came in; that collider's side hears the zone.
        Listeners.Zone(pair.Zone.SceneObject, pair.ZoneBodyObject, pair.Other, phase);
        Listeners.Zone(pair.Other.SceneObject, pair.OtherBodyObject, pair.Zone, phase);
    }

    private sealed class ZonePair
    {
        public long Key { get; private set; }

        public Collider Zone { get; private set; } = null!;

        public Collider Other { get; private set; } = null!;

        public SceneObject? ZoneBodyObject { get; set; }

        public SceneObject? OtherBodyObject { get; set; }

        public long LastSeen { get; set; }

        public bool IsNew { get; set; }

        public bool Detached { get; set; }

        public void Start(long key, Collider zone, Collider other)
        {
            Key = key;
            Zone = zone;
            Other = other;
            IsNew = true;
            Detached = false;
        }

        public void Reset()
        {
            Zone = null!;
            Other = null!;
            ZoneBodyObject = null;
            OtherBodyObject = null;
        }
    }
}
