using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Platform.Physics;

/// <summary>
/// The world's narrow-phase filter: the library's own filter (the triangle-edge filter that keeps
/// bodies sliding smoothly over mesh edges) decides, and every pair it keeps gets its colliders' materials.
/// </summary>
/// <remarks>
/// A new contact copies the larger friction and bounciness of its two bodies when it is made, right
/// after this filter and before the solver sees it; raising the contact event later is too late for a
/// bounce. So both bodies are given the pair's combined values here, just before. Contacts already in
/// progress copied theirs earlier and are brought up to date after every step (see <see cref="ContactTracker"/>).
/// </remarks>
internal sealed class MaterialFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && shapeA.RigidBody is { } bodyA && shapeB.RigidBody is { } bodyB)
        {
            var ma = a.Owner.EffectiveMaterial;
            var mb = b.Owner.EffectiveMaterial;
            float friction = PhysicsMaterial.CombinedFriction(ma, mb);
            float bounciness = PhysicsMaterial.CombinedBounciness(ma, mb);
            Set(bodyA, friction, bounciness);
            Set(bodyB, friction, bounciness);
        }
        return true;
    }

    private static void Set(Jitter2.Dynamics.RigidBody body, float friction, float bounciness)
    {
        if (body.Friction != friction)
        {
            body.Friction = friction;
        }
        if (body.Restitution != bounciness)
        {
            body.Restitution = bounciness;
        }
    }
}
