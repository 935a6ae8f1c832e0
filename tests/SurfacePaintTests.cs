/*
 * Paints built shapes through SurfacePainter and checks the triangles and corner colours it puts
 * into a MeshLists. The tests go through Paint, which makes new lists and a new painter per call,
 * so two calls share neither. Pieces feeds the coverage test, which compares total area with the
 * source mesh and each piece's winding with its normals. The pattern test loads a shipped scene
 * only for its materials, then probes colours by point through TopColourAt and VariesAlong. The
 * lip test reads corner colours directly.
 */
using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Surfaces baked into the merged static geometry: the cut pieces cover the shape exactly, facing the same
/// way, the shipped materials read apart on a shipped park, the same in every run, and lips are banded.
/// </summary>
public class SurfacePaintTests
{
    /// <summary>
    /// Red at 128 leaves room on both sides: the lip test expects bands above it for a positive
    /// edge and below it for a negative one.
    /// </summary>
    private static readonly Color Base = new(128, 140, 150, 255);

    /// <summary>
    /// Twenty rows: four shapes, each in four kinds unmirrored and once more in concrete, mirrored.
    /// </summary>
    public static TheoryData<string, ShapeDesc, SurfaceKind, bool> Pieces
    {
        get
        {
            var data = new TheoryData<string, ShapeDesc, SurfaceKind, bool>();
            var shapes = new (string, ShapeDesc)[]
            {
                ("box", new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(12, 2, 6) }),
                ("quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 3, height = 2.5f, deck = 1.2f, size = new Vector3(1, 1, 5), segments = 10 }),
                ("bowl", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(6, 1, 6), cornerRadius = 3, radius = 2, height = 2, deck = 1, segments = 12 }),
                ("rail", new ShapeDesc { kind = ShapeKind.Rail, size = new Vector3(7, 1, 1), radius = 0.05f, segments = 10 }),
            };
            foreach (var (name, shape) in shapes)
            {
                foreach (var kind in new[] { SurfaceKind.Concrete, SurfaceKind.Grass, SurfaceKind.Metal, SurfaceKind.Wood })
                {
                    data.Add(name, shape, kind, false);
                }
                data.Add(name, shape, SurfaceKind.Concrete, true);
            }
            return data;
        }
    }

    /// <summary>
    /// A hole or an overlap shows as a difference in total area. Both areas are measured in world
    /// space, because painted positions come out already transformed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void Painted_CoversTheShapeExactly_FacingTheSameWay(string name, ShapeDesc shape, SurfaceKind kind, bool mirrored)
    {
        var mesh = ProceduralGeometry.Build(shape);
        // Off the grid's origin and turned, so cuts fall through faces at odd places; mirrored turns every winding.
        var world = Matrix4x4.CreateScale(mirrored ? -1 : 1, 1, 1) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(1.3f, 0.7f, -2.1f);
        var painted = Paint(mesh, world, new SurfaceStyle { kind = kind, cell = 0.5f, edge = 0.4f, edgeWidth = 0.2f });

        // Metal is excused here, as it may come through uncut; the other kinds must yield more
        // triangles than the source.
        Assert.True(kind == SurfaceKind.Metal || painted.TriangleCount > mesh.TriangleCount, name + ": not cut at all");
        float sourceArea = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            sourceArea += Area(Vector3.Transform(mesh.Positions[mesh.Indices[t]], world), Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], world), Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], world));
        }
        float paintedArea = 0;
        for (int t = 0; t < painted.Indices.Count; t += 3)
        {
            var (a, b, c) = (painted.Indices[t], painted.Indices[t + 1], painted.Indices[t + 2]);
            var (pa, pb, pc) = (painted.Positions[a], painted.Positions[b], painted.Positions[c]);
            paintedArea += Area(pa, pb, pc);
            // The corner normals are summed because they may differ on a curved face. The
            // comparison is strict, so a sliver without area fails too, its cross product being
            // zero. A mirrored row passes only if winding and normals still agree after the flip.
            Vector3 facing = painted.Normals[a] + painted.Normals[b] + painted.Normals[c];
            Assert.True(Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), facing) > 0, name + ": a piece faces inward at " + pa);
        }
        // The tolerance grows with the shape to absorb the rounding of many small sums: 100 square
        // metres may be off by 0.01.
        Assert.Equal(sourceArea, paintedArea, sourceArea * 1e-4f);
    }

    [Fact]
    public void ShippedMaterials_ReadApart_OnAShippedPark_TheSameInEveryRun()
    {
        using var game = new GameHarness();
        Assert.True(game.Engine.Scenes.LoadNow("Ramp"));
        var renderers = RenderScene.For(game.Engine).Renderers;
        // Single throws on a missing or a duplicate name, so a renamed scene object fails here and
        // not in a later comparison.
        MeshRenderer Named(string n) => renderers.Single(r => r.SceneObject.Name == n);
        var wood = Named("BigQuarter");
        var concrete = Named("Flat");
        var grass = Named("Ground");
        // A material without a surface gives null and fails here, which is what allows the
        // null-forgiving Surface! below.
        Assert.Equal((SurfaceKind.Wood, SurfaceKind.Concrete, SurfaceKind.Grass),
            (wood.DrawMaterial.Surface?.kind, concrete.DrawMaterial.Surface?.kind, grass.DrawMaterial.Surface?.kind));

        // The same flat slab painted as each: wood varies across its planks only (along its length), concrete
        // and grass across both ways, and no two give the same pattern.
        var slab = ProceduralGeometry.Build(new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(12, 1, 12) });
        // Slab, transform and base colour are the same for all three, so a difference between
        // looks can come only from the style.
        var looks = new[] { wood, concrete, grass }.Select(r => Paint(slab, Matrix4x4.Identity, r.DrawMaterial.Surface!)).ToArray();
        Assert.True(VariesAlong(looks[0], alongX: true) && !VariesAlong(looks[0], alongX: false), "wood: planks across x");
        Assert.All(looks[1..], look => Assert.True(VariesAlong(look, alongX: true) && VariesAlong(look, alongX: false)));
        // A 10 by 10 grid of points one metre apart, from -4.9 to 4.1 both ways, inside the slab's
        // 6 m half-width. The integer division picks the row: i = 37 reads x = 2.1, z = -1.9.
        var samples = looks.Select(l => Enumerable.Range(0, 100).Select(i => TopColourAt(l, -4.9f + i % 10, -4.9f + i / 10)).ToArray()).ToArray();
        Assert.NotEqual(samples[0], samples[1]);
        Assert.NotEqual(samples[1], samples[2]);
        Assert.NotEqual(samples[0], samples[2]);

        // Two separate painters must agree exactly, in order as well as in value, hence no
        // tolerance.
        var again = Paint(slab, Matrix4x4.Identity, concrete.DrawMaterial.Surface!);
        var first = Paint(slab, Matrix4x4.Identity, concrete.DrawMaterial.Surface!);
        Assert.Equal(first.Positions, again.Positions);
        Assert.Equal(first.Colors, again.Colors);
        Assert.Equal(first.Indices, again.Indices);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void Lips_AreBanded_WhereAFaceLooksUp(float edge)
    {
        // A ledge: its top rim is a lip, its bottom rim (a face looking down meeting a side) is not.
        var ledge = ProceduralGeometry.Build(new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(4, 1, 2) });
        // Zero variation keeps cells at the base colour, so a change of red can come only from the
        // edge setting.
        var painted = Paint(ledge, Matrix4x4.Identity, new SurfaceStyle { kind = SurfaceKind.Concrete, cell = 10, variation = 0, edge = edge, edgeWidth = 0.1f });

        var corners = Enumerable.Range(0, painted.Positions.Count).Select(i => (Position: painted.Positions[i], painted.Colors[i].R)).ToList();
        // The box is centred: its top is at y = 0.5 and its rim at x = ±2 or z = ±1, values a
        // float holds exactly, so == is enough. Top corners of the side faces match as well.
        var topRim = corners.Where(c => c.Position.Y == 0.5f && (MathF.Abs(c.Position.X) == 2 || MathF.Abs(c.Position.Z) == 1)).ToList();
        // The limits are the half sizes less the band width of 0.1: 2 - 0.1 and 1 - 0.1.
        var inside = corners.Where(c => c.Position.Y == 0.5f && MathF.Abs(c.Position.X) < 1.9f && MathF.Abs(c.Position.Z) < 0.9f).ToList();
        var bottom = corners.Where(c => c.Position.Y < 0.3f).ToList();
        // Assert.All passes on an empty list, so inner corners must be shown to exist first.
        Assert.NotEmpty(inside);
        Assert.All(topRim, c => Assert.True(edge > 0 ? c.R > Base.R : c.R < Base.R, "rim " + c.Position));
        Assert.All(inside.Concat(bottom), c => Assert.Equal(Base.R, c.R));
    }

    private static MeshLists Paint(MeshData mesh, Matrix4x4 world, SurfaceStyle style)
    {
        var into = new MeshLists();
        new SurfacePainter().Paint(into, mesh, world, Base, style);
        return into;
    }

    /// <summary>The colour on the top face at (x, z), read from the piece under it.</summary>
    private static Color TopColourAt(MeshLists painted, float x, float z)
    {
        var p = new Vector2(x, z);
        for (int t = 0; t < painted.Indices.Count; t += 3)
        {
            var (a, b, c) = (painted.Indices[t], painted.Indices[t + 1], painted.Indices[t + 2]);
            if (painted.Normals[a].Y < 0.99f)
            {
                continue;
            }
            Vector2 pa = new(painted.Positions[a].X, painted.Positions[a].Z);
            Vector2 pb = new(painted.Positions[b].X, painted.Positions[b].Z);
            Vector2 pc = new(painted.Positions[c].X, painted.Positions[c].Z);
            // Solves p = pa + u(pb - pa) + v(pc - pa); p is inside when u and v are not negative
            // and sum to at most 1. Dividing by the signed d cancels the winding, so either order
            // works. On a shared edge the first piece in index order wins.
            float d = Cross(pb - pa, pc - pa);
            float u = Cross(p - pa, pc - pa) / d;
            float v = Cross(pb - pa, p - pa) / d;
            if (u >= 0 && v >= 0 && u + v <= 1)
            {
                // Pieces are flat-shaded cells: any corner's colour is the piece's away from a band.
                return painted.Colors[a];
            }
        }
        throw new InvalidOperationException("no piece under " + p);
    }

    /// <summary>Whether the top's colour changes along a line across it, along x or along z.</summary>
    private static bool VariesAlong(MeshLists painted, bool alongX)
    {
        var seen = new HashSet<Color>();
        // The 0.29 step gives 38 points within the slab, and both the start and the fixed 0.21
        // keep off round coordinates, where cell borders would be likely.
        for (float s = -5.37f; s < 5.4f; s += 0.29f)
        {
            seen.Add(alongX ? TopColourAt(painted, s, 0.21f) : TopColourAt(painted, 0.21f, s));
        }
        return seen.Count > 1;
    }

    /// <summary>
    /// Signed: twice the triangle's area, negative when b lies clockwise of a.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Unsigned, so a reversed piece counts in full; facing needs its own check.
    /// </summary>
    private static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() / 2;
}
