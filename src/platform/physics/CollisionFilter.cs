using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rollout.Platform.Physics;

/// <summary>
/// The world's broad-phase filter: trigger shapes never reach the contact solver (their pairs are
/// handed to the zone tracker instead), and bodies of one collision group do not collide with each other.
/// </summary>
/// <remarks>
/// It sees every pair whose bounding boxes overlap, static, kinematic and dynamic alike, once per step.
/// The simulation is stepped on the main thread, so the recording needs no lock. Contact pairs go on to
/// the world's narrow-phase filter, the library's triangle-edge filter, untouched.
/// </remarks>
internal sealed class CollisionFilter(ZoneTracker zones) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || a.RigidBody?.Tag is not BodyLink linkA || b.RigidBody?.Tag is not BodyLink linkB)
        {
            return true;
        }
        if ((linkA.TriggerCount | linkB.TriggerCount) != 0)
        {
            if (linkA.Body == null && linkB.Body == null)
            {
                // Two pieces of static geometry: a zone lying on a ramp reports nothing.
                return false;
            }
            bool triggerA = linkA.TriggerCount != 0 && a is IColliderShape sa && sa.Owner.BuiltAsTrigger;
            bool triggerB = linkB.TriggerCount != 0 && b is IColliderShape sb && sb.Owner.BuiltAsTrigger;
            if (triggerA || triggerB)
            {
                // Two zones overlapping report nothing to each other.
                if (triggerA != triggerB)
                {
                    zones.Record(triggerA ? a : b, triggerA ? b : a);
                }
                return false;
            }
        }
        return linkA.Group == 0 || linkA.Group != linkB.Group;
    }
}
