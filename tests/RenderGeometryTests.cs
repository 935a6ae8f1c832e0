/*
 * Builds meshes from shape descriptions and checks them against geometry worked out by hand: index
 * and normal validity, bounding box, enclosed volume, and the direction of normals on curved
 * ramps. Most theories take their shapes from a static data table, whose leading name, where there
 * is one, identifies the row in a failure. Each test builds its own mesh and shares no state with
 * the others. The helpers at the end read triangles as three consecutive indices, and the volume
 * and closedness checks rely on the winding order those indices give.
 */
using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The procedural shapes the renderer draws and the mesh colliders collide with: sizes, closed
/// surfaces whose triangles face outward, and curved ramps with normals a board can glide over.
/// </summary>
public class RenderGeometryTests
{
    /// <summary>
    /// Curved shapes appear in their limiting forms: a quarter pipe taller and one lower than its
    /// radius, and a bowl whose corner radius is half its size (a round floor) beside one with
    /// square corners.
    /// </summary>
    public static TheoryData<string, ShapeDesc> AllKinds => new()
    {
        { "box", new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(2, 1, 3) } },
        { "plane", new ShapeDesc { kind = ShapeKind.Plane, size = new Vector3(4, 1, 2) } },
        { "wedge", new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(3, 1, 2) } },
        { "quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 2.5f, deck = 1, size = new Vector3(1, 1, 4) } },
        { "low quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 1, deck = 0, size = new Vector3(1, 1, 4) } },
        { "half pipe", new ShapeDesc { kind = ShapeKind.HalfPipe, radius = 1.5f, height = 2, deck = 0.5f, flat = 3, size = new Vector3(1, 1, 4) } },
        { "round bowl", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(4, 1, 4), cornerRadius = 2, radius = 1, height = 1.2f, deck = 0.5f } },
        { "square bowl", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(5, 1, 3), cornerRadius = 0, radius = 1, height = 1, deck = 0.5f } },
        { "rail", new ShapeDesc { kind = ShapeKind.Rail, size = new Vector3(6, 1, 1), radius = 0.05f } },
        { "cylinder", new ShapeDesc { kind = ShapeKind.Cylinder, radius = 0.5f, height = 2 } },
        { "capsule", new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.3f, height = 1.8f } },
        { "sphere", new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.7f } },
    };

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Mesh_IsWellFormed_ForEveryKind(string name, ShapeDesc shape)
    {
        var mesh = ProceduralGeometry.Build(shape);
        Assert.True(mesh.TriangleCount > 0, name);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(0, mesh.Indices.Length % 3);
        // Checked before the loop below, which uses the indices to read positions and normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Corners(mesh, t);
            Vector3 cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so the squared limit of
            // 1e-14 refuses areas up to about 5e-8 square metres.
            Assert.True(cross.LengthSquared() > 1e-14f, name + ": degenerate triangle " + t / 3);
            // The sum of the corner normals stands for the triangle's side even where smooth
            // shading tilts each corner differently. Only the sign of the dot product counts, so
            // the sum needs no normalizing.
            Vector3 leaning = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(cross, leaning) > 0, name + ": triangle " + t / 3 + " faces against its normals");
        }
    }

    /// <summary>
    /// Expected corners are added up from the fields. The half pipe reaches 3 / 2 flat + 1.5 radius
    /// + 0.5 deck = 3.5 along x; the bowl reaches 5 / 2 + 1 + 0.5 = 4 along x and 3 / 2 + 1 + 0.5 =
    /// 3 along z, since its size measures the floor alone. A capsule's height includes its round
    /// ends.
    /// </summary>
    public static TheoryData<string, ShapeDesc, Vector3, Vector3> Extents => new()
    {
        { "box is centred", new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(2, 1, 3) }, new Vector3(-1, -0.5f, -1.5f), new Vector3(1, 0.5f, 1.5f) },
        { "plane lies at y = 0", new ShapeDesc { kind = ShapeKind.Plane, size = new Vector3(4, 1, 2) }, new Vector3(-2, 0, -1), new Vector3(2, 0, 1) },
        { "wedge stands on the ground", new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(3, 1, 2) }, new Vector3(-1.5f, 0, -1), new Vector3(1.5f, 1, 1) },
        // Transition of 2, then the deck of 1: 3 long, centred on x.
        { "quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 2.5f, deck = 1, size = new Vector3(1, 1, 4) }, new Vector3(-1.5f, 0, -2), new Vector3(1.5f, 2.5f, 2) },
        // Height 1 of radius 2 stops at 60 degrees: the transition runs 2 sin 60 along the ground.
        { "quarter pipe lower than its radius", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 1, deck = 0, size = new Vector3(1, 1, 4) }, new Vector3(-MathF.Sqrt(3) / 2, 0, -2), new Vector3(MathF.Sqrt(3) / 2, 1, 2) },
        { "half pipe", new ShapeDesc { kind = ShapeKind.HalfPipe, radius = 1.5f, height = 2, deck = 0.5f, flat = 3, size = new Vector3(1, 1, 4) }, new Vector3(-3.5f, 0, -2), new Vector3(3.5f, 2, 2) },
        { "bowl", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(5, 1, 3), cornerRadius = 0.5f, radius = 1, height = 1, deck = 0.5f }, new Vector3(-4, 0, -3), new Vector3(4, 1, 3) },
        { "rail runs along x", new ShapeDesc { kind = ShapeKind.Rail, size = new Vector3(6, 1, 1), radius = 0.05f }, new Vector3(-3, -0.05f, -0.05f), new Vector3(3, 0.05f, 0.05f) },
        { "capsule", new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.3f, height = 1.8f }, new Vector3(-0.3f, -0.9f, -0.3f), new Vector3(0.3f, 0.9f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void Mesh_FillsItsDescribedBox(string name, ShapeDesc shape, Vector3 min, Vector3 max)
    {
        var (actualMin, actualMax) = ProceduralGeometry.Build(shape).Bounds();
        AssertClose(min, actualMin, 1e-3f, name + " min");
        AssertClose(max, actualMax, 1e-3f, name + " max");
    }

    /// <summary>
    /// Curved rows use 64 segments because flat facets miss some of the true volume: a 64-sided
    /// polygon inside a circle has about 0.16 % less area, well within the 1 % the test allows.
    /// </summary>
    public static TheoryData<string, ShapeDesc, float> Volumes
    {
        get
        {
            const float r = 2;
            // Taller than r, so the transition completes its quarter circle; the upright piece
            // above it has no width and adds no volume.
            const float h = 2.5f;
            const float deck = 1;
            // Under a quarter circle of radius r from the ground up: the square minus the circle's quarter.
            const float underTransition = r * r - MathF.PI * r * r / 4;
            // For the quarter pipe the section is 4 - pi = 0.858 under the transition plus 1 * 2.5
            // under the deck, times the width of 4: about 13.43. The half pipe is twice that, as
            // its flat lies at ground level with nothing beneath it. The capsule's straight part
            // is 1.8 - 2 * 0.3 = 1.2 long.
            return new TheoryData<string, ShapeDesc, float>
            {
                { "box", new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(2, 1, 3) }, 6 },
                { "wedge", new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(3, 1, 2) }, 3 },
                { "quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = r, height = h, deck = deck, segments = 64, size = new Vector3(1, 1, 4) }, (underTransition + deck * h) * 4 },
                { "half pipe", new ShapeDesc { kind = ShapeKind.HalfPipe, radius = r, height = h, deck = deck, flat = 3, segments = 64, size = new Vector3(1, 1, 4) }, 2 * (underTransition + deck * h) * 4 },
                { "cylinder", new ShapeDesc { kind = ShapeKind.Cylinder, radius = 0.5f, height = 2, segments = 64 }, MathF.PI * 0.25f * 2 },
                { "rail", new ShapeDesc { kind = ShapeKind.Rail, radius = 0.1f, size = new Vector3(5, 1, 1), segments = 64 }, MathF.PI * 0.01f * 5 },
                { "sphere", new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.7f, segments = 64 }, 4f / 3 * MathF.PI * 0.343f },
                { "capsule", new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.3f, height = 1.8f, segments = 64 }, 4f / 3 * MathF.PI * 0.027f + MathF.PI * 0.09f * 1.2f },
            };
        }
    }

    /// <summary>
    /// The signed volume (the divergence theorem over the triangles) equals the solid's volume only when
    /// the surface is closed and every triangle faces outward; a flipped or missing face shows at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Volumes))]
    public void ClosedShape_EnclosesItsVolume_WithEveryTriangleFacingOut(string name, ShapeDesc shape, float volume)
    {
        var mesh = ProceduralGeometry.Build(shape);
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.01f);
        // Needed beside the volume: a face whose plane passes through the origin, such as one
        // lying on y = 0, adds nothing to the sum, so its absence would leave the volume
        // unchanged.
        Assert.True(IsClosed(mesh), name + " has an open edge");
    }

    [Fact]
    public void QuarterPipe_TransitionNormals_PointAtTheCurveCentre_SoABoardGlides()
    {
        // Height 3 exceeds the radius of 2, so the curve runs through the full 90 degrees; 2 of
        // transition and 1 of deck make 3 along x, which puts the front edge at -1.5.
        var shape = new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 3, deck = 1, segments = 24, size = new Vector3(1, 1, 2) };
        var mesh = ProceduralGeometry.Build(shape);
        // The transition starts on the ground at the front edge (x = -1.5) and curves about a centre r above it.
        var centre = new Vector2(-1.5f, 2);
        int onCurve = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i];
            Vector3 n = mesh.Normals[i];
            // Keeps only the curve's inner points: the Z test drops the side faces, the X test
            // drops faces that are level or look backward, and the height limits drop both ends of
            // the curve and the upright wall above it.
            bool ridingSurface = n.Z == 0 && n.X < -1e-4f && p.Y < 2 - 1e-4f && p.Y > 1e-4f;
            if (!ridingSurface)
            {
                continue;
            }
            onCurve++;
            // Halfway up, at 45 degrees, the point is (-0.086, 0.586) and the direction (-0.707,
            // 0.707).
            var towardCentre = Vector2.Normalize(centre - new Vector2(p.X, p.Y));
            Assert.Equal(towardCentre.X, n.X, 3);
            Assert.Equal(towardCentre.Y, n.Y, 3);
        }
        // Inner points of the curve on both ends of the width.
        Assert.Equal(2 * (shape.segments - 1), onCurve);
    }

    [Theory]
    [InlineData(ShapeKind.QuarterPipe)]
    [InlineData(ShapeKind.HalfPipe)]
    [InlineData(ShapeKind.Bowl)]
    public void CurvedRamp_NeighbouringRidingNormals_TurnByOneSegmentAtMost(ShapeKind kind)
    {
        var shape = new ShapeDesc { kind = kind, radius = 2, height = 2, deck = 1, flat = 2, segments = 18, size = new Vector3(3, 1, 3), cornerRadius = 1.5f };
        var mesh = ProceduralGeometry.Build(shape);
        // Along the curve and around the bowl's corners the normal turns by one segment's angle; across a
        // quad's diagonal by both at once.
        float step = 90f / shape.segments * MathF.Sqrt(2);
        int shared = 0;
        // Triangles of the riding surface share their corners (smooth shading): along any edge the
        // normal turns by a segment's angle, never by a facet's kink.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = mesh.Normals[mesh.Indices[t + k]];
                Vector3 b = mesh.Normals[mesh.Indices[t + (k + 1) % 3]];
                // Rounding can push the dot product of two unit normals just past 1, where Acos
                // gives NaN; NaN fails the comparison below, and the edge would go unchecked.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180 / MathF.PI;
                if (angle > 0.01f)
                {
                    shared++;
                    Assert.True(angle <= step + 0.01f, kind + ": normals across one edge differ by " + angle + " degrees");
                }
            }
        }
        // A mesh shaded facet by facet has no turning edge at all, so without this it would pass
        // unexamined.
        Assert.True(shared > 0);
    }

    [Fact]
    public void Bowl_FloorFacesUp_WallsFaceTheMiddle_RimAtItsDepth()
    {
        // Corners of radius 2 on a 4 by 4 floor make it a disc of radius 2; the wall then runs out
        // to 3 and the deck to 3.5.
        var shape = new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(4, 1, 4), cornerRadius = 2, radius = 1, height = 1, deck = 0.5f, segments = 16 };
        var mesh = ProceduralGeometry.Build(shape);
        int walls = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i];
            Vector3 n = mesh.Normals[i];
            var flat = new Vector2(p.X, p.Z);
            // Stops just short of the floor's edge at 2, where floor and wall meet.
            if (flat.Length() < 1.99f)
            {
                Assert.Equal(0, p.Y, 4);
                Assert.Equal(Vector3.UnitY, n);
            }
            else if (p.Y is > 0.01f and < 0.99f && flat.Length() < 3.01f && Vector2.Dot(new Vector2(n.X, n.Z), flat) < 0)
            {
                // The height range leaves out the floor's edge and the rim, and the negative dot
                // product leaves out faces that look away from the axis.
                walls++;
                // A wall leans toward the bowl's axis, never sideways.
                var across = Vector2.Normalize(new Vector2(n.X, n.Z));
                Assert.Equal(-1f, Vector2.Dot(across, Vector2.Normalize(flat)), 3);
            }
        }
        Assert.True(walls > 0);
        Assert.Equal(1f, mesh.Bounds().Max.Y, 4);
    }

    /// <summary>
    /// Each row spoils one rule and gives only part of the message, so the upper limits on segments
    /// are not repeated here. The capsule fails because its total height of 1 cannot hold two half
    /// spheres of radius 1.
    /// </summary>
    public static TheoryData<ShapeDesc, string> BadShapes => new()
    {
        { new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(1, 0, 1) }, "size must be greater than 0" },
        { new ShapeDesc { kind = ShapeKind.Sphere, radius = 0 }, "radius must be greater than 0" },
        { new ShapeDesc { kind = ShapeKind.Capsule, radius = 1, height = 1 }, "height at least twice the radius" },
        { new ShapeDesc { kind = ShapeKind.QuarterPipe, deck = -1 }, "deck and flat must not be negative" },
        { new ShapeDesc { kind = ShapeKind.Cylinder, segments = 0 }, "segments must be 1 to" },
        { new ShapeDesc { kind = ShapeKind.Cylinder, drawSegments = -1 }, "drawSegments must be 0 (automatic) to" },
        { new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(float.NaN, 1, 1) }, "size must be finite" },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void BadDescription_IsRefused_NamingTheField(ShapeDesc shape, string problem)
    {
        Assert.Contains(problem, shape.Problem());
        // Build must refuse the shape itself, with the same problem in its message that the
        // description reports.
        var e = Assert.Throws<ArgumentException>(() => ProceduralGeometry.Build(shape));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void MoreSegments_GiveARounderSphere()
    {
        float exact = 4f / 3 * MathF.PI;
        float coarse = SignedVolume(ProceduralGeometry.Build(new ShapeDesc { kind = ShapeKind.Sphere, radius = 1, segments = 8 }));
        float fine = SignedVolume(ProceduralGeometry.Build(new ShapeDesc { kind = ShapeKind.Sphere, radius = 1, segments = 48 }));
        // The facets' error falls with the square of the segment count: 6 times the segments give
        // roughly a 36th of it, so a tenth leaves ample room.
        Assert.True(MathF.Abs(exact - fine) < MathF.Abs(exact - coarse) / 10);
    }

    /// <summary>
    /// The argument t is the position of the triangle's first index, a multiple of 3, not the
    /// triangle's number. Corners come back in winding order, on which the sign of the cross
    /// products depends.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Corners(MeshData mesh, int t) =>
        (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);

    /// <summary>
    /// Each triangle forms a tetrahedron with the origin, and the dot product below is six times
    /// its signed volume. Parts outside the solid cancel, so the origin need not lie inside; a
    /// surface turned inside out gives a negative result. Summing in double limits the rounding
    /// over many triangles.
    /// </summary>
    private static float SignedVolume(MeshData mesh)
    {
        double sum = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Corners(mesh, t);
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(sum / 6);
    }

    /// <summary>Every edge, by position, is used once in each direction: no holes, no flipped neighbours.</summary>
    private static bool IsClosed(MeshData mesh)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Corners are matched by position, not index, because faces meeting at a hard edge have
        // vertices of their own there. Rounding to 4 decimals absorbs small differences in how
        // each face computed them.
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = Key(mesh.Positions[mesh.Indices[t + k]]);
                var to = Key(mesh.Positions[mesh.Indices[t + (k + 1) % 3]]);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            // An edge without its reverse finds 0 here and fails. Counts are compared, so an edge
            // used twice in one direction must also be used twice in the other.
            if (edges.GetValueOrDefault((to, from)) != count)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the two points, not each axis
    /// separately.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, what + ": expected " + expected + ", got " + actual);
    }
}
