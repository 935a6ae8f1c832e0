using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Drawing apart from colliding: curved shapes drawn with fewer segments than they collide with stay
/// within a few millimetres of the collided surface, and colliders never see the coarser mesh; static
/// triangles are split by the point lights' reach without losing or moving any surface.
/// </summary>
public class RenderDetailTests
{
    public static TheoryData<string, ShapeDesc> CurvedShapes => new()
    {
        { "quarter pipe", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 3, height = 2.5f, deck = 1, segments = 40, size = new Vector3(1, 1, 2) } },
        { "half pipe lower than its radius", new ShapeDesc { kind = ShapeKind.HalfPipe, radius = 5, height = 1, deck = 0.5f, flat = 2, segments = 40, size = new Vector3(1, 1, 2) } },
        { "round-cornered bowl", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(6, 1, 4), cornerRadius = 2, radius = 2, height = 2, deck = 0.5f, segments = 28 } },
        { "island", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(1, 1, 3), cornerRadius = 0.3f, radius = 3, height = 1, segments = 28 } },
        { "wide cylinder", new ShapeDesc { kind = ShapeKind.Cylinder, radius = 2, height = 1, segments = 96 } },
    };

    [Theory]
    [MemberData(nameof(CurvedShapes))]
    public void DrawnMesh_IsCoarser_ButWithinTheTolerance_OfTheCollidedOne(string name, ShapeDesc shape)
    {
        var collided = ProceduralGeometry.Build(shape);
        var drawn = ProceduralGeometry.Build(ShapeDetail.ForDrawing(shape));
        Assert.True(drawn.TriangleCount < collided.TriangleCount, name + ": " + drawn.TriangleCount + " drawn triangles of " + collided.TriangleCount);
        // Chords in two directions can add up where a swept wall turns a corner.
        float worst = collided.Positions.Max(p => DistanceToSurface(p, drawn));
        Assert.True(worst <= 2 * ShapeDetail.ChordTolerance + 1e-4f, name + ": a collided vertex lies " + worst + " m from the drawn surface");
    }

    public static TheoryData<string, ShapeDesc, int> ChosenSegments => new()
    {
        { "named in the data, even finer than the collider's", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 3, segments = 8, drawSegments = 12 }, 12 },
        // Eight sides to a small round thing however finely it collides: a rail, a rider's limb and head, a lamp's bulb.
        { "a thin rail keeps eight sides", new ShapeDesc { kind = ShapeKind.Rail, radius = 0.06f, size = new Vector3(3, 1, 1), segments = 10 }, 8 },
        { "a small sphere keeps eight sides", new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.13f, segments = 12 }, 8 },
        { "a limb keeps eight sides", new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.06f, height = 0.6f, segments = 16 }, 8 },
        { "a collider coarser than that is kept", new ShapeDesc { kind = ShapeKind.Cylinder, radius = 0.04f, height = 0.03f, segments = 6 }, 6 },
        { "a flat shape needs no change", new ShapeDesc { kind = ShapeKind.Box, segments = 16 }, 16 },
        // A transition of 3 m over 90 degrees: chords of at most 2 cm need 7 segments.
        { "a large transition", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 3, height = 3, segments = 40 }, 7 },
    };

    [Theory]
    [MemberData(nameof(ChosenSegments))]
    public void DrawSegments_AreTheDatasOrAsFewAsTheSizeAllows(string name, ShapeDesc shape, int expected)
    {
        Assert.True(expected == ShapeDetail.DrawSegments(shape), name + ": " + ShapeDetail.DrawSegments(shape));
    }

    public static TheoryData<string, ShapeDesc, int, int> SweptShapes => new()
    {
        // The old bowl: corners 4.5 m wide plus the wall's run and the rim need 13 segments; its 3.5 m wall only 8.
        { "a round bowl's wall", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(9, 1, 9), cornerRadius = 4.5f, radius = 3.5f, height = 4, deck = 1.6f, segments = 40 }, 13, 8 },
        { "a spine's shallow sides", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(0.4f, 1, 5), cornerRadius = 0.2f, radius = 4.5f, height = 1, segments = 32 }, 7, 4 },
        { "named in the data: one count for both", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(9, 1, 9), cornerRadius = 4.5f, radius = 3.5f, height = 4, segments = 40, drawSegments = 10 }, 10, 0 },
        { "a quarter pipe has no outline: one count", new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 3, height = 3, segments = 40 }, 7, 0 },
    };

    [Theory]
    [MemberData(nameof(SweptShapes))]
    public void SweptWalls_AreDrawnWithTheirOwnSegments_FewerThanTheOutlines(string name, ShapeDesc shape, int outline, int profile)
    {
        Assert.True(outline == ShapeDetail.DrawSegments(shape) && profile == ShapeDetail.DrawProfileSegments(shape),
            $"{name}: outline {ShapeDetail.DrawSegments(shape)}, wall {ShapeDetail.DrawProfileSegments(shape)}");
        var drawn = ShapeDetail.ForDrawing(shape);
        Assert.Equal(profile, drawn.profileSegments);
        // The description itself, as a collider builds it, keeps one count for both.
        Assert.Equal(0, shape.profileSegments);
        if (profile > 0)
        {
            var sameCount = shape.Clone();
            sameCount.segments = outline;
            Assert.True(ProceduralGeometry.Build(drawn).TriangleCount < ProceduralGeometry.Build(sameCount).TriangleCount, name);
        }
    }

    public static TheoryData<string, ShapeDesc, float> Caps => new()
    {
        // The old bowl's round floor: 52 corners, the fan's spokes 234 m all told.
        { "a round floor", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(9, 1, 9), cornerRadius = 4.5f, radius = 3.5f, height = 4, deck = 1.6f, segments = 40 }, 0.6f },
        { "a long rounded floor", new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(22, 1, 13), cornerRadius = 4, radius = 3, height = 3.3f, deck = 1.5f, segments = 36 }, 0.6f },
        { "an island's top", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(2.6f, 1, 2.6f), cornerRadius = 0.9f, radius = 4, height = 1.1f, segments = 24 }, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void DrawnCaps_AreTheSameSurface_WithShorterEdgesThanTheFan(string name, ShapeDesc shape, float mostOfTheFan)
    {
        var drawn = ShapeDetail.ForDrawing(shape);
        var fan = drawn.Clone();
        fan.shortEdgedCaps = false;
        float level = shape.kind == ShapeKind.Island ? shape.height : 0;
        var (capArea, capEdges) = UpCap(ProceduralGeometry.Build(drawn), level);
        var (fanArea, fanEdges) = UpCap(ProceduralGeometry.Build(fan), level);
        Assert.Equal(fanArea, capArea, 2);
        Assert.True(capEdges < mostOfTheFan * fanEdges, $"{name}: the cap's edges {capEdges:0.0} m, the fan's {fanEdges:0.0} m");
        // A collider's shape keeps the fan (and so its triangles).
        Assert.False(shape.shortEdgedCaps);
    }

    /// <summary>Area and summed edge length of the triangles facing straight up at height <paramref name="level"/> (a floor or top).</summary>
    private static (float Area, float Edges) UpCap(MeshData mesh, float level)
    {
        float area = 0, edges = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            bool flat = mesh.Normals[mesh.Indices[t]].Y > 0.9999f && mesh.Normals[mesh.Indices[t + 1]].Y > 0.9999f && mesh.Normals[mesh.Indices[t + 2]].Y > 0.9999f;
            if (!flat || MathF.Abs(a.Y - level) > 1e-4f || MathF.Abs(b.Y - level) > 1e-4f || MathF.Abs(c.Y - level) > 1e-4f)
            {
                continue;
            }
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "a cap triangle faces down");
            area += Vector3.Cross(b - a, c - a).Length() / 2;
            edges += Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, a);
        }
        return (area, edges);
    }

    [Fact]
    public void MeshCollider_WithoutAShapeOfItsOwn_CollidesWithTheFullSegments()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        Assert.True(t.Load("Empty"));
        var ramp = t.Engine.CreateObject("Ramp");
        var renderer = ramp.AddComponent<MeshRenderer>();
        renderer.Shape = new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 4, height = 3, segments = 48 };
        renderer.IsStatic = true;
        var collider = ramp.AddComponent<MeshCollider>();
        var full = ProceduralGeometry.Build(renderer.Shape);
        Assert.Equal(full.TriangleCount, collider.Mesh!.TriangleCount);
        Assert.True(renderer.DrawMesh!.TriangleCount < full.TriangleCount);
    }

    [Theory]
    [InlineData(ShapeKind.Rail, false, 12)]
    [InlineData(ShapeKind.Cylinder, false, 12)]
    // Ends drawn unless the data says otherwise: 6 sides of two triangles and two discs of 6.
    [InlineData(ShapeKind.Rail, true, 24)]
    public void RoundBars_DrawTheirEndsAsTheDataSays_AndAlwaysCollideClosed(ShapeKind kind, bool drawEnds, int drawnTriangles)
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        Assert.True(t.Load("Empty"));
        var bar = t.Engine.CreateObject("Coping");
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Shape = new ShapeDesc { kind = kind, radius = 0.06f, height = 1.5f, size = new Vector3(1.5f, 1, 1), segments = 10, drawSegments = 6, drawEnds = drawEnds };
        renderer.IsStatic = true;
        var collider = bar.AddComponent<MeshCollider>();
        Assert.Equal(drawnTriangles, renderer.DrawMesh!.TriangleCount);
        // The collider's tube of 10 sides and its two discs of 10.
        Assert.Equal(40, collider.Mesh!.TriangleCount);
        // An open bar is its side alone: every vertex on the round surface, none on the axis.
        var axis = kind == ShapeKind.Rail ? Vector3.UnitX : Vector3.UnitY;
        float nearest = renderer.DrawMesh.Positions.Min(p => (p - Vector3.Dot(p, axis) * axis).Length());
        Assert.True(drawEnds ? nearest < 1e-4f : MathF.Abs(nearest - 0.06f) < 1e-4f, kind + ": a vertex " + nearest + " m from the axis");
    }

    public static TheoryData<string, Vector4[], bool, bool> Reaches => new()
    {
        // A 40 m long ground, 2 triangles on top: a lamp over its middle cuts it.
        { "a lamp over part of it", [new Vector4(0, 3, 0, 5)], true, true },
        { "a lamp far away", [new Vector4(100, 3, 0, 5)], false, true },
        { "a lamp over all of it", [new Vector4(0, 0, 0, 40)], true, false },
        { "two lamps, overlapping", [new Vector4(-3, 2, 0, 4), new Vector4(2, 2, 0, 4)], true, true },
        { "two lamps, apart", [new Vector4(-15, 2, 0, 3), new Vector4(15, 2, 0, 3)], true, true },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void LightReach_SplitsTheSurface_WithoutLosingOrMovingAny(string name, Vector4[] lights, bool anyReached, bool anyUnreached)
    {
        var merged = new MeshLists();
        var ground = ProceduralGeometry.Build(new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(40, 1, 4) });
        foreach (var (p, n) in ground.Positions.Zip(ground.Normals))
        {
            merged.AddVertex(p, n, Color.Gray);
        }
        merged.Indices.AddRange(ground.Indices);
        var split = new LightReach([.. lights]);
        split.Split(merged);

        Assert.True(anyReached == split.Reached.TriangleCount > 0, name + ": reached " + split.Reached.TriangleCount);
        Assert.True(anyUnreached == split.Unreached.TriangleCount > 0, name + ": unreached " + split.Unreached.TriangleCount);
        Assert.Equal(Area(merged), Area(split.Reached) + Area(split.Unreached), 2);
        // Every piece keeps the face it came from: the normals of a box are its axes.
        foreach (var part in new[] { split.Reached, split.Unreached })
        {
            Assert.All(part.Normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 4));
        }
        // What is left unreached lies outside every light's range.
        for (int t = 0; t < split.Unreached.Indices.Count; t += 3)
        {
            var (a, b, c) = Corners(split.Unreached, t);
            foreach (var l in lights)
            {
                var centre = new Vector3(l.X, l.Y, l.Z);
                Assert.True(DistanceToTriangle(centre, a, b, c) >= l.W - 1e-3f, name + ": an unreached triangle lies within a light's range");
            }
        }
    }

    private static (Vector3, Vector3, Vector3) Corners(MeshLists m, int t) =>
        (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);

    private static float Area(MeshLists m)
    {
        float sum = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var (a, b, c) = Corners(m, t);
            sum += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return sum;
    }

    private static float DistanceToSurface(Vector3 p, MeshData mesh)
    {
        float best = float.MaxValue;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            best = MathF.Min(best, DistanceToTriangle(p, mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]));
        }
        return best;
    }

    /// <summary>Distance from a point to a triangle (the closest point by regions of the triangle).</summary>
    private static float DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return Vector3.Distance(p, a);
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return Vector3.Distance(p, b);
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return Vector3.Distance(p, a + ab * (d1 / (d1 - d3)));
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return Vector3.Distance(p, c);
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return Vector3.Distance(p, a + ac * (d2 / (d2 - d6)));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            return Vector3.Distance(p, b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }
        float denom = 1 / (va + vb + vc);
        return Vector3.Distance(p, a + ab * (vb * denom) + ac * (vc * denom));
    }
}

/// <summary>A level entered again re-uses what the last visit built: shape meshes, collider triangles, merged batches.</summary>
/// <remarks>One of its tests opens the native window, which the process shares: it runs with the process-wide tests.</remarks>
[Collection(ProcessWide.Name)]
public class RenderReuseTests
{
    private const string Park = """
        { "objects": [
          { "name": "Camera", "position": [0, 4, -14], "rotation": [15, 0, 0], "components": [{ "type": "Camera" }] },
          { "name": "Lamp", "position": [4, 3, 0], "components": [{ "type": "PointLight", "range": 4 }] },
          { "name": "Bowl", "components": [
            { "type": "MeshRenderer", "shape": { "kind": "Bowl", "size": [6, 1, 4], "cornerRadius": 2, "radius": 2, "height": 2, "deck": 0.5, "segments": 24 }, "isStatic": true },
            { "type": "MeshCollider" } ] },
          { "name": "Ramp", "position": [0, 0, 6], "components": [
            { "type": "MeshRenderer", "shape": { "kind": "QuarterPipe", "radius": 2, "height": 2, "segments": 24 }, "isStatic": true },
            { "type": "MeshCollider", "shape": { "kind": "QuarterPipe", "radius": 2, "height": 2, "segments": 24 } } ] }
        ] }
        """;

    private static RenderTestEngine ParkEngine()
    {
        var t = new RenderTestEngine(new Dictionary<string, string> { ["Park"] = Park });
        // The physics types are the test's own registry's business; the park needs the colliders.
        Rollout.Platform.Physics.PhysicsTypes.RegisterTypes(t.Engine.Content.Types);
        return t;
    }

    [Fact]
    public void EnteredAgain_ALevelBuildsNoShapeMeshOrColliderTriangles()
    {
        using var t = ParkEngine();
        Assert.True(t.Load("Park"), string.Join("\n", t.Errors));
        t.Frames(2);
        var bowl = t.Get<MeshRenderer>("Bowl");
        var ramp = t.Get<Rollout.Platform.Physics.MeshCollider>("Ramp");
        var (bowlMesh, rampMesh, shapes) = (bowl.Mesh, ramp.Mesh, ShapeMeshes.Of(t.Engine).Count);
        Assert.Same(bowlMesh, t.Get<Rollout.Platform.Physics.MeshCollider>("Bowl").Mesh);

        Assert.True(t.Load("Park"));
        t.Frames(2);
        Assert.Equal(shapes, ShapeMeshes.Of(t.Engine).Count);
        Assert.Same(bowlMesh, t.Get<MeshRenderer>("Bowl").Mesh);
        Assert.Same(rampMesh, t.Get<Rollout.Platform.Physics.MeshCollider>("Ramp").Mesh);
        Assert.Empty(t.Errors);
    }

    [WindowFact]
    public void EnteredAgain_ALevelKeepsItsMergedMeshes_AndAChangedOneIsMergedAfresh()
    {
        using var t = ParkEngine();
        Assert.True(t.Load("Park"));
        using var window = WindowRenderer.Open(t.Engine, new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false });
        t.Engine.Renderer = window;
        t.Frames(2);
        int rebuilds = window.StaticRebuildCount;
        // The lamp reaches one end of the bowl: what it reaches and what it does not are batches of their own.
        Assert.Equal(2, window.StaticBatchCount);

        Assert.True(t.Load("Park"));
        t.Frames(2);
        Assert.Equal(rebuilds, window.StaticRebuildCount);

        t.Get<MeshRenderer>("Ramp").Color = new Rollout.Platform.Data.RgbaColor(1, 0, 0);
        t.Frames(1);
        Assert.Equal(rebuilds + 1, window.StaticRebuildCount);
        Assert.Empty(t.Errors);
    }
}
