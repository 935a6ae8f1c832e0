using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Platform.Physics;

/// <summary>
/// Ray casts against the world's colliders with a layer mask.
/// </summary>
/// <remarks>
/// <para>A plain ray slips through the exact shared edges and corners of a triangle mesh and hits
/// whatever lies below, so the cast sweeps a sphere of <see cref="ProbeRadius"/> along the ray and then
/// takes the hit point and normal on the ray itself: for a triangle, where the ray meets its plane, with
/// the face normal; for other shapes, the exact ray hit.</para>
/// <para>Like the simulation's own rays, triangles are one-sided (seen from behind they are not hit), and
/// a ray that starts inside a shape does not hit that shape: that is how a caster's own collider stays out
/// of its probe. Trigger zones are skipped unless asked for.</para>
/// <para>The filters are delegates made once; the state of the cast under way sits in fields, so a cast
/// allocates nothing. Main thread only.</para>
/// </remarks>
internal sealed class RayCaster
{
    public const float ProbeRadius = 0.01f;

    private readonly World world;
    private readonly DynamicTree.SweepCastFilterPre pre;
    private readonly DynamicTree.SweepCastFilterPost post;
    private int mask;
    private RigidBody? ignore;
    private bool hitTriggers;
    private JVector origin;
    private JVector direction;

    public RayCaster(World world)
    {
        this.world = world;
        pre = Accepts;
        post = AcceptsHit;
    }

    public bool Cast(Vector3 from, Vector3 towards, float maxDistance, int layerMask, out RayHit hit, RigidBody? ignoreBody, bool includeTriggers)
    {
        hit = default;
        float length = towards.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0) || !IsFinite(from))
        {
            return false;
        }
        var unit = towards / length;
        origin = from;
        direction = unit;
        mask = layerMask;
        ignore = ignoreBody;
        hitTriggers = includeTriggers;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.SweepCastSphere(ProbeRadius, origin, direction, maxLambda, pre, post,
            out var proxy, out _, out var pointOnShape, out var sweepNormal, out float lambda);
        ignore = null;
        if (!found || proxy is not RigidBodyShape shape || shape is not IColliderShape owned)
        {
            return false;
        }

        Vector3 normal;
        float distance;
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            Vector3 face = Vector3.Normalize(Vector3.Cross((Vector3)b - a, (Vector3)c - a));
            float facing = Vector3.Dot(unit, face);
            distance = facing < -1e-6f ? Vector3.Dot((Vector3)a - from, face) / facing : lambda;
            normal = face;
        }
        else if (shape.RayCast(origin, direction, out var exactNormal, out float exact) && exact >= 0 && exactNormal.LengthSquared() > 1e-12f)
        {
            distance = exact;
            normal = Vector3.Normalize(exactNormal);
        }
        else
        {
            // The probe grazed an edge the ray itself misses by less than the probe's radius.
            distance = Vector3.Dot((Vector3)pointOnShape - from, unit);
            normal = sweepNormal.LengthSquared() > 1e-12f ? Vector3.Normalize(sweepNormal) : -unit;
        }
        if (Vector3.Dot(normal, unit) > 0)
        {
            normal = -normal;
        }
        distance = Math.Max(0f, distance);
        if (distance > maxDistance)
        {
            return false;
        }
        hit = new RayHit(owned.Owner, from + unit * distance, normal, distance);
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape)
        {
            return false;
        }
        var collider = shape.Owner;
        return (mask & (1 << collider.SceneObject.Layer)) != 0
            && (hitTriggers || !collider.IsTrigger)
            && (ignore == null || collider.Body != ignore);
    }

    private bool AcceptsHit(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is not RigidBodyShape shape)
        {
            return false;
        }
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            JVector face = (b - a) % (c - a);
            // Seen from behind, a triangle is not there; touching at the start, the ray must begin in front of it.
            return JVector.Dot(face, direction) < 0 && (result.Lambda > 0 || JVector.Dot(origin - a, face) >= 0);
        }
        if (result.Lambda > 0)
        {
            return true;
        }
        // The probe starts touching this shape. Keep it only if the ray starts outside it and meets its surface.
        return shape.RayCast(origin, direction, out var normal, out float lambda) && lambda > 0 && normal.LengthSquared() > 1e-12f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
