/*
 * Checks a shape description and hands it to the builder for its kind. Boxes and planes are made
 * here from flat quads, ramps, bowls and islands by ProfileShapes, and rails, cylinders, capsules
 * and spheres by RoundShapes. Build is the way in, and the description's own check runs before the
 * choice, so a builder sees only descriptions that passed it.
 */
using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// Builds the triangle mesh of a <see cref="ShapeDesc"/>; pure arithmetic, so the physics and headless
/// runs use the same surfaces the window draws.
/// </summary>
public static class ProceduralGeometry
{
    /// <exception cref="ArgumentException">The description cannot be built; the message says which field is wrong.</exception>
    public static MeshData Build(ShapeDesc d)
    {
        ArgumentNullException.ThrowIfNull(d);
        string? problem = d.Problem();
        if (problem != null)
        {
            throw new ArgumentException(d.kind + ": " + problem, nameof(d));
        }
        // A sphere is a capsule with no straight part: radius 0.5 gives height 1. A rail is a
        // cylinder along x with size.X as its length.
        return d.kind switch
        {
            ShapeKind.Box => Box(d.size),
            ShapeKind.Plane => Plane(d.size),
            ShapeKind.Wedge => ProfileShapes.Wedge(d),
            ShapeKind.QuarterPipe => ProfileShapes.QuarterPipe(d),
            ShapeKind.HalfPipe => ProfileShapes.HalfPipe(d),
            ShapeKind.Bowl => ProfileShapes.Bowl(d),
            ShapeKind.Island => ProfileShapes.Island(d),
            ShapeKind.Rail => RoundShapes.Cylinder(d.radius, d.size.X, d.segments, alongX: true, ends: !d.openEnds),
            ShapeKind.Cylinder => RoundShapes.Cylinder(d.radius, d.height, d.segments, alongX: false, ends: !d.openEnds),
            ShapeKind.Capsule => RoundShapes.Capsule(d.radius, d.height, d.segments),
            ShapeKind.Sphere => RoundShapes.Capsule(d.radius, 2 * d.radius, d.segments),
            _ => throw new ArgumentException("unknown shape kind " + d.kind, nameof(d)),
        };
    }

    private static MeshData Box(Vector3 size)
    {
        var b = new MeshBuilder();
        Vector3 h = size / 2;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int axis = 0; axis < 3; axis++)
        {
            // Taking the axes in cyclic order keeps u and v spanning the face across n: for n = y,
            // u is z and v is x.
            Vector3 n = axes[axis];
            Vector3 u = axes[(axis + 1) % 3];
            Vector3 v = axes[(axis + 2) % 3];
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The componentwise product keeps only the half size along n: size (2, 4, 6) with
                // n = y and s = -1 gives the centre (0, -2, 0).
                Vector3 c = n * s * h;
                Vector3 du = u * h;
                Vector3 dv = v * h;
                b.AddFlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n * s);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Lies at y = 0, centred on the origin; size.Y plays no part.
    /// </summary>
    private static MeshData Plane(Vector3 size)
    {
        var b = new MeshBuilder();
        float x = size.X / 2;
        float z = size.Z / 2;
        b.AddFlatQuad(new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z), Vector3.UnitY);
        return b.Build();
    }
}
