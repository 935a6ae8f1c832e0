using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>The procedural shapes a data file can ask for.</summary>
public enum ShapeKind
{
    Box,
    Wedge,
    QuarterPipe,
    Bowl,
    HalfPipe,
    Rail,
    Cylinder,
    Capsule,
    Sphere,
    Plane,
    Island,
}

/// <summary>
/// A procedural shape as a scene file describes it. Each kind reads only the fields it needs; lengths
/// are in metres in the shape's own space. Ramps rise toward +x with their base at y = 0 and are
/// centred on x and z; boxes, rails, cylinders, capsules and spheres are centred on the origin.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Box: <see cref="size"/> (x, y, z).</item>
/// <item>Plane: <see cref="size"/> x by z at y = 0, facing up.</item>
/// <item>Wedge: a straight ramp <see cref="size"/>.x long rising to <see cref="size"/>.y, <see cref="size"/>.z wide.</item>
/// <item>QuarterPipe: a transition of <see cref="radius"/> from flat to vertical (or up to <see cref="height"/> when that is
/// lower), straight vertical up to <see cref="height"/>, then a flat <see cref="deck"/>; <see cref="size"/>.z wide.</item>
/// <item>HalfPipe: two facing quarter pipes with a <see cref="flat"/> bottom between them; <see cref="size"/>.z wide.</item>
/// <item>Bowl: a flat floor <see cref="size"/>.x by <see cref="size"/>.z with corners rounded by <see cref="cornerRadius"/>
/// (half the floor's size makes it round), walls curved by <see cref="radius"/> up to a depth of <see cref="height"/>,
/// a rim <see cref="deck"/> wide.</item>
/// <item>Island: a bowl turned outward: a flat top <see cref="size"/>.x by <see cref="size"/>.z at <see cref="height"/>, corners
/// rounded by <see cref="cornerRadius"/>, whose sides fall to the ground along a transition of <see cref="radius"/>; its
/// corners are hips, and a narrow top makes a spine.</item>
/// <item>Rail: a round bar <see cref="size"/>.x long along x, of <see cref="radius"/>.</item>
/// <item>Cylinder, Capsule: along y, <see cref="radius"/>, total <see cref="height"/>.</item>
/// <item>Sphere: <see cref="radius"/>.</item>
/// </list>
/// </remarks>
public sealed class ShapeDesc
{
    public ShapeKind kind;

    /// <summary>Box dimensions; the length, height and width of a wedge; the width (z) of pipes; the floor of a bowl; the length of a rail.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Round shapes' radius; the transition radius of quarter pipes, half pipes and bowl walls.</summary>
    public float radius = 0.5f;

    /// <summary>Cylinder and capsule height; the wall height of pipes and the depth of a bowl.</summary>
    public float height = 1f;

    /// <summary>Length of the flat deck behind the coping of pipes, and the rim of a bowl.</summary>
    public float deck = 0.5f;

    /// <summary>Length of a half pipe's flat bottom.</summary>
    public float flat = 2f;

    /// <summary>Corner radius of a bowl's floor outline; 0 gives square corners.</summary>
    public float cornerRadius = 0.5f;

    /// <summary>Segments of each curve (transitions, circles) as collided with; more is smoother.</summary>
    public int segments = 16;

    /// <summary>
    /// Segments of each curve as drawn; 0: as few as the shape's size allows without a visible difference
    /// (see <see cref="ShapeDetail"/>). Colliders always use <see cref="segments"/>.
    /// </summary>
    public int drawSegments;

    /// <summary>
    /// Whether a rail's or cylinder's end discs are drawn; false where every end meets another piece and hides in
    /// it (the copings around a bowl's rim, drawn as a ring of bars). Colliders keep their ends.
    /// </summary>
    public bool drawEnds = true;

    /// <summary>
    /// Segments of a swept shape's cross-section curve (a bowl's or island's wall) as drawn, where it needs fewer
    /// than the outline it is swept around; 0: <see cref="segments"/>. Only <see cref="ShapeDetail"/> sets it (the
    /// data cannot), so a collider's shape never has it.
    /// </summary>
    internal int profileSegments;

    /// <summary>
    /// A bowl's floor and an island's top (convex, flat) cut into triangles of short edges instead of a fan from
    /// the middle, for drawing: a software renderer shades the blocks of pixels along every edge once per triangle
    /// touching them, and the fan's long spokes all meet in one block. Only <see cref="ShapeDetail"/> sets it.
    /// </summary>
    internal bool shortEdgedCaps;

    /// <summary>A rail or cylinder built without its end discs, for drawing (see <see cref="drawEnds"/>). Only <see cref="ShapeDetail"/> sets it.</summary>
    internal bool openEnds;

    public const int MaxSegments = 256;

    /// <summary>What is wrong with this description ("radius must be greater than 0"), or null when it can be built.</summary>
    public string? Problem()
    {
        if (segments < 1 || segments > MaxSegments)
        {
            return "segments must be 1 to " + MaxSegments;
        }
        if (drawSegments < 0 || drawSegments > MaxSegments)
        {
            return "drawSegments must be 0 (automatic) to " + MaxSegments;
        }
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            return "size must be finite";
        }
        switch (kind)
        {
            case ShapeKind.Box:
            case ShapeKind.Wedge:
                return size.X > 0 && size.Y > 0 && size.Z > 0 ? null : "size must be greater than 0 on every axis";
            case ShapeKind.Plane:
                return size.X > 0 && size.Z > 0 ? null : "size.x and size.z must be greater than 0";
            case ShapeKind.QuarterPipe:
            case ShapeKind.HalfPipe:
                if (!(radius > 0) || !(height > 0) || !(size.Z > 0))
                {
                    return "radius, height and size.z must be greater than 0";
                }
                if (!(deck >= 0) || !(flat >= 0))
                {
                    return "deck and flat must not be negative";
                }
                return null;
            case ShapeKind.Bowl:
            case ShapeKind.Island:
                if (!(radius > 0) || !(height > 0) || !(size.X > 0) || !(size.Z > 0))
                {
                    return "radius, height, size.x and size.z must be greater than 0";
                }
                return deck >= 0 && cornerRadius >= 0 ? null : "deck and cornerRadius must not be negative";
            case ShapeKind.Rail:
                return radius > 0 && size.X > 0 ? null : "radius and size.x must be greater than 0";
            case ShapeKind.Cylinder:
                return radius > 0 && height > 0 ? null : "radius and height must be greater than 0";
            case ShapeKind.Capsule:
                return radius > 0 && height >= 2 * radius ? null : "radius must be greater than 0 and height at least twice the radius";
            case ShapeKind.Sphere:
                return radius > 0 ? null : "radius must be greater than 0";
            default:
                return "unknown shape kind";
        }
    }

    public ShapeDesc Clone() => (ShapeDesc)MemberwiseClone();
}
