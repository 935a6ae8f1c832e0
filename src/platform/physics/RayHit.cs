using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

/// <summary>What a ray cast hit.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">Where the ray meets its surface, in world space.</param>
/// <param name="Normal">The surface normal there, unit length, facing back along the ray.</param>
/// <param name="Distance">From the ray's origin to <paramref name="Point"/>.</param>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.SceneObject;

    /// <summary>The layer of the object hit.</summary>
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>The body the collider belongs to; null for static geometry.</summary>
    public RigidBody? Body => Collider.AttachedBody;
}
