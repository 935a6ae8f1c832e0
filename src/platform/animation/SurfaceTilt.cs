using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Platform.Animation;

/// <summary>
/// Tilts a drawn part so that it lies on the surface under it, and eases it back to its rest placement
/// when no surface is near: a deck that rides level in the simulation is drawn along the slope it rolls on.
/// </summary>
/// <remarks>
/// <para>Drawing only: the part must carry no body or collider, and nothing here moves the parent. The
/// part turns about its own origin, so the template puts that origin where the wheels touch.</para>
/// <para>One ray cast a frame, along the parent's down axis from just above the part's origin. The eased
/// direction is kept in world space, so a parent that is squared or flipped about its up axis (a landing)
/// moves nothing, and the facets of a curved surface, whose normals step, blur into one smooth turn.</para>
/// </remarks>
public sealed class SurfaceTilt : Component, IFrameUpdate
{
    /// <summary>The kind of name <c>surfaceLayer</c> is: the physics layers the game defines.</summary>
    public const string LayerNames = "physics layer";

    [SceneField("The drawn part that tilts, without body or collider; its scene placement is the level pose")]
    private Transform? target;

    [SceneField("Layer of the surfaces it lies on")]
    [KnownName(LayerNames)]
    private string surfaceLayer = "";

    [SceneField("How far below the part's origin a surface still counts as under it, in metres")]
    [Positive]
    private float reach = 0.3f;

    [SceneField("Seconds in which the tilt closes about two thirds of what is left toward the surface")]
    [NotNegative]
    private float easeTime = 0.08f;

    [SceneField("Steepest tilt against the parent, degrees; a steeper surface tilts the part this far only")]
    [Positive]
    private float maxAngle = 45f;

    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 restUp = Vector3.UnitY;
    private Vector3 drawnUp = Vector3.UnitY;
    private int mask;
    private bool captured;

    protected override void OnFirstFrame() => Capture();

    protected override void OnDisabled()
    {
        // Handed back to whatever carries the parent (a fall leaves the deck to the simulation): level again.
        if (captured && target != null)
        {
            target.LocalRotation = restRotation;
            drawnUp = target.Up;
        }
    }

    public void OnFrame()
    {
        if (!captured)
        {
            Capture();
        }
        var parent = target?.Parent;
        if (target == null || parent == null)
        {
            return;
        }
        Quaternion parentRotation = parent.Rotation;
        Vector3 neutral = Vector3.Transform(restUp, parentRotation);
        Vector3 goal = SurfaceUp(target.Position, neutral) ?? neutral;
        // Frame-rate independent: the same ease at 30 or 144 frames a second.
        float t = easeTime <= 0 ? 1f : 1f - MathF.Exp(-Time.FrameDuration / easeTime);
        Vector3 eased = Vector3.Lerp(drawnUp, goal, t);
        drawnUp = eased.LengthSquared() > 1e-12f ? Vector3.Normalize(eased) : goal;
        Vector3 localUp = Vector3.Transform(drawnUp, Quaternion.Inverse(parentRotation));
        target.LocalRotation = Rotations.FromTo(restUp, localUp) * restRotation;
    }

    /// <summary>The normal of the surface under <paramref name="origin"/>, at most <see cref="maxAngle"/> from <paramref name="neutral"/>; null when none is near.</summary>
    private Vector3? SurfaceUp(Vector3 origin, Vector3 neutral)
    {
        if (mask == 0 || !Physics.Physics.RayCast(origin + neutral * reach, -neutral, 2f * reach, mask, out var hit))
        {
            return null;
        }
        Vector3 normal = hit.Normal;
        float cosine = Math.Clamp(Vector3.Dot(neutral, normal), -1f, 1f);
        float angle = MathF.Acos(cosine) * (180f / MathF.PI);
        if (angle <= maxAngle)
        {
            return normal;
        }
        Vector3 axis = Vector3.Cross(neutral, normal);
        if (axis.LengthSquared() < 1e-12f)
        {
            return null;
        }
        return Vector3.Transform(neutral, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxAngle * (MathF.PI / 180f)));
    }

    private void Capture()
    {
        captured = true;
        mask = Layers.TryIndexOf(surfaceLayer, out int layer) ? 1 << layer : 0;
        if (target == null)
        {
            return;
        }
        // Turning a body or a collider would move the simulation, which a drawn tilt must never do.
        if (target.SceneObject.GetComponentInChildren<RigidBody>(includeInactive: true) != null
            || target.SceneObject.GetComponentInChildren<Collider>(includeInactive: true) != null)
        {
            Log.Error(Name + ": SurfaceTilt's target " + target.Path + " carries a body or a collider; it is not tilted");
            target = null;
            return;
        }
        restRotation = target.LocalRotation;
        restUp = Vector3.Transform(Vector3.UnitY, restRotation);
        drawnUp = target.Up;
    }
}
