using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>
/// Turns the simulation's contacts (one per pair of shapes, many for a body on a mesh) into one contact
/// per pair of colliders with began, stay and ended.
/// </summary>
/// <remarks>
/// A pair that loses its last shape contact is not ended at once: a body skimming the kink between two
/// facets of a smooth ramp leaves the surface for a step or two by a millimetre (or the mesh-edge filter
/// drops the contact while the surfaces still touch). While no contact comes back, the true gap between
/// the two colliders is measured; the pair ends when it passes <see cref="PhysicsWorld.ContactBreakDistance"/>
/// or after <see cref="PhysicsWorld.ContactGraceSteps"/> steps, whichever comes first. A take-off opens
/// centimetres within a step and ends at once; a millimetre hop carries on as one contact.
/// A collider leaving the simulation ends its pairs at the next step without grace.
/// </remarks>
internal sealed class ContactTracker
{
    // Sized for a level's worth of contacts up front, so that steady play allocates nothing.
    private readonly Dictionary<long, ContactPair> byKey = new(64);
    private readonly List<ContactPair> pairs = new(64);
    private readonly Stack<ContactPair> pool = new(64);
    private readonly List<ContactPair> began = new(64);
    private readonly List<ContactPair> stay = new(64);
    private readonly List<ContactPair> ended = new(64);
    private readonly List<IDynamicTreeProxy> nearby = new(64);

    public int Count => pairs.Count;

    /// <summary>Reads the simulation's contacts after a step and sorts the pairs into began, stay and ended.</summary>
    public void Collect(World world, Dictionary<ulong, Collider> owners, long step, int graceSteps, float breakDistance)
    {
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData data = ref contacts[i];
            // Bits 0-3: points valid now; bits 4-7: points the solver pushed on in this step, which the
            // bodies may have moved off by its end. Either way the surfaces touched during the step.
            uint used = (data.UsageMask | data.UsageMask >> 4) & ContactData.MaskContactAll;
            if (used == 0
                || !owners.TryGetValue(data.Key.Key1, out var first)
                || !owners.TryGetValue(data.Key.Key2, out var second))
            {
                continue;
            }
            // Materials may change at any time: keep every contact's values current.
            ApplyMaterials(ref data, first, second);
            ref RigidBodyData body1 = ref data.Body1.Data;
            ref RigidBodyData body2 = ref data.Body2.Data;
            // Continuous collision makes contacts ahead of time, before the surfaces meet: one counts once it
            // pushes (it stopped a fast body short of the surface) or the surfaces are within a touch.
            if (!Touches(data, used, body1, body2))
            {
                continue;
            }
            var pair = GetOrCreate(first, second, step);
            if (pair.LastSeen != step)
            {
                pair.LastSeen = step;
                pair.PointsA.Clear();
                pair.PointsB.Clear();
                pair.Refresh();
            }
            bool firstIsA = pair.A == first;
            if ((used & ContactData.MaskContact0) != 0)
            {
                AddPoint(pair, firstIsA, body1, body2, data.Contact0);
            }
            if ((used & ContactData.MaskContact1) != 0)
            {
                AddPoint(pair, firstIsA, body1, body2, data.Contact1);
            }
            if ((used & ContactData.MaskContact2) != 0)
            {
                AddPoint(pair, firstIsA, body1, body2, data.Contact2);
            }
            if ((used & ContactData.MaskContact3) != 0)
            {
                AddPoint(pair, firstIsA, body1, body2, data.Contact3);
            }
        }

        int write = 0;
        for (int read = 0; read < pairs.Count; read++)
        {
            var pair = pairs[read];
            bool keep = true;
            if (pair.Detached)
            {
                ended.Add(pair);
                keep = false;
            }
            else if (pair.LastSeen == step)
            {
                // Touched during the step, even if the points broke by its end (the solver pushed on them).
                pair.Missing = 0;
                (pair.IsNew ? began : stay).Add(pair);
                pair.IsNew = false;
            }
            else if (++pair.Missing > graceSteps || Gap(world, pair.A, pair.B, breakDistance) > breakDistance)
            {
                ended.Add(pair);
                keep = false;
            }
            else
            {
                stay.Add(pair);
            }
            if (keep)
            {
                pairs[write++] = pair;
            }
            else
            {
                byKey.Remove(pair.Key);
            }
        }
        pairs.RemoveRange(write, pairs.Count - write);
    }

    /// <summary>Delivers what <see cref="Collect"/> sorted: every began, then every stay, then every ended.</summary>
    public void Deliver()
    {
        foreach (var pair in began)
        {
            Deliver(pair, Phase.Began);
        }
        foreach (var pair in stay)
        {
            Deliver(pair, Phase.Stay);
        }
        foreach (var pair in ended)
        {
            Deliver(pair, Phase.Ended);
            pair.Reset();
            pool.Push(pair);
        }
        began.Clear();
        stay.Clear();
        ended.Clear();
    }

    /// <summary>Ends every pair of a collider that leaves the simulation (the simulation itself reports nothing then).</summary>
    public void Detach(Collider collider)
    {
        foreach (var pair in pairs)
        {
            if (pair.A == collider || pair.B == collider)
            {
                pair.Detached = true;
            }
        }
    }

    /// <summary>The distance between two colliders, measured up to <paramref name="limit"/>; larger means "further than that".</summary>
    private float Gap(World world, Collider a, Collider b, float limit)
    {
        float gap = float.MaxValue;
        // Measure from the side with fewer shapes (the body, not the mesh).
        if (a.Shapes.Count > b.Shapes.Count)
        {
            (a, b) = (b, a);
        }
        foreach (var shape in a.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var margin = new JVector(limit, limit, limit);
            var search = new JBoundingBox(box.Min - margin, box.Max + margin);
            nearby.Clear();
            world.DynamicTree.Query(nearby, search);
            var bodyA = shape.RigidBody;
            foreach (var proxy in nearby)
            {
                if (proxy is not RigidBodyShape other || other is not IColliderShape owned || owned.Owner != b || other.RigidBody is not { } bodyB || bodyA == null)
                {
                    continue;
                }
                if (NarrowPhase.Overlap(shape, other, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                {
                    nearby.Clear();
                    return 0f;
                }
                if (NarrowPhase.Distance(shape, other, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position, out _, out _, out _, out float d))
                {
                    gap = Math.Min(gap, d);
                }
            }
        }
        nearby.Clear();
        return gap;
    }

    internal static void ApplyMaterials(ref ContactData data, Collider first, Collider second)
    {
        var ma = first.EffectiveMaterial;
        var mb = second.EffectiveMaterial;
        data.Friction = PhysicsMaterial.CombinedFriction(ma, mb);
        data.Restitution = PhysicsMaterial.CombinedBounciness(ma, mb);
    }

    internal static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private ContactPair GetOrCreate(Collider first, Collider second, long step)
    {
        long key = PairKey(first, second);
        if (byKey.TryGetValue(key, out var pair))
        {
            return pair;
        }
        pair = pool.Count > 0 ? pool.Pop() : new ContactPair();
        bool firstLower = first.Id < second.Id;
        pair.Start(key, firstLower ? first : second, firstLower ? second : first, step - 1);
        byKey.Add(key, pair);
        pairs.Add(pair);
        return pair;
    }

    /// <summary>Surfaces this close count as touching.</summary>
    public const float TouchDistance = 0.005f;

    private static bool Touches(in ContactData data, uint used, in RigidBodyData body1, in RigidBodyData body2) =>
        (used & ContactData.MaskContact0) != 0 && Touches(body1, body2, data.Contact0)
        || (used & ContactData.MaskContact1) != 0 && Touches(body1, body2, data.Contact1)
        || (used & ContactData.MaskContact2) != 0 && Touches(body1, body2, data.Contact2)
        || (used & ContactData.MaskContact3) != 0 && Touches(body1, body2, data.Contact3);

    private static bool Touches(in RigidBodyData body1, in RigidBodyData body2, in ContactData.Contact c) =>
        c.Impulse > 0 || Separation(body1, body2, c) <= TouchDistance;

    // The normal pushes the second body away from the first: it points from the first toward the second.
    private static float Separation(in RigidBodyData body1, in RigidBodyData body2, in ContactData.Contact c) =>
        JVector.Dot(body2.Position + c.RelativePosition2 - (body1.Position + c.RelativePosition1), c.Normal);

    private static void AddPoint(ContactPair pair, bool firstIsA, in RigidBodyData body1, in RigidBodyData body2, in ContactData.Contact c)
    {
        JVector p1 = body1.Position + c.RelativePosition1;
        JVector p2 = body2.Position + c.RelativePosition2;
        JVector n = c.Normal;
        float separation = JVector.Dot(p2 - p1, n);
        var point = (p1 + p2) * 0.5f;
        var towardSecond = new ContactPoint(point, n, separation);
        var towardFirst = new ContactPoint(point, -n, separation);
        pair.PointsA.Add(firstIsA ? towardFirst : towardSecond);
        pair.PointsB.Add(firstIsA ? towardSecond : towardFirst);
    }

    private static void Deliver(ContactPair pair, Phase phase)
    {
        bool ended = phase == Phase.Ended;
        var forA = new Contact(pair.A, pair.B, ended ? null : pair.PointsA);
        Listeners.Contact(pair.A.SceneObject, pair.BodyObjectA, forA, phase);
        var forB = new Contact(pair.B, pair.A, ended ? null : pair.PointsB);
        Listeners.Contact(pair.B.SceneObject, pair.BodyObjectB, forB, phase);
    }
}
