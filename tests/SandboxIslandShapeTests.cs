using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The island, the parks' raised block whose sides fall to the ground along a quarter-pipe transition: its
/// corners are the hips of the new bowl and a narrow one is its spine. The deck's probe only sees triangles
/// from the side they face, so a wall facing inward would be a hole in the park.
/// </summary>
public sealed class SandboxIslandShapeTests
{
    public static TheoryData<string, ShapeDesc> Islands => new()
    {
        { "mellow block", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(4, 1, 3), cornerRadius = 1, radius = 4, height = 1.2f, segments = 16 } },
        { "spine", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(0.4f, 1, 6), cornerRadius = 0.2f, radius = 4.5f, height = 1, segments = 24 } },
        { "round, with a vertical top", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(2, 1, 2), cornerRadius = 1, radius = 1, height = 1.5f, segments = 12 } },
        { "square corners", new ShapeDesc { kind = ShapeKind.Island, size = new Vector3(3, 1, 2), cornerRadius = 0, radius = 2, height = 1, segments = 8 } },
    };

    [Theory]
    [MemberData(nameof(Islands))]
    public void Island_IsClosed_AndEveryTriangleFacesOut(string name, ShapeDesc shape)
    {
        var mesh = ProceduralGeometry.Build(shape);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        double volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            Vector3 cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.LengthSquared() > 1e-14f, name + ": degenerate triangle " + t / 3);
            Vector3 leaning = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(cross, leaning) > 0, name + ": triangle " + t / 3 + " faces against its normals");
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Round(p), Round(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Closed: every edge is met once each way by its two triangles.
        Assert.All(edges, e => Assert.Equal(e.Value, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));

        // Facing out, the signed volume lies between the prisms over the top and over the footprint.
        var (min, max) = mesh.Bounds();
        Assert.Equal(shape.height, max.Y, 4);
        Assert.Equal(0f, min.Y, 4);
        double topPrism = (shape.size.X * shape.size.Z - (4 - MathF.PI) * shape.cornerRadius * shape.cornerRadius) * shape.height;
        double footprintPrism = (max.X - min.X) * (max.Z - min.Z) * shape.height;
        Assert.InRange(volume, topPrism, footprintPrism);
    }

    [Theory]
    [MemberData(nameof(Islands))]
    public void Island_Sides_FaceAwayFromTheMiddle_AndUpOnTheTransition(string name, ShapeDesc shape)
    {
        var mesh = ProceduralGeometry.Build(shape);
        int sides = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i];
            Vector3 n = mesh.Normals[i];
            if (MathF.Abs(n.Y) > 0.9999f)
            {
                continue;
            }
            // Outside the top, the horizontal part of the normal points away from the middle.
            var outward = new Vector2(p.X - Math.Clamp(p.X, -shape.size.X / 2 + shape.cornerRadius, shape.size.X / 2 - shape.cornerRadius),
                p.Z - Math.Clamp(p.Z, -shape.size.Z / 2 + shape.cornerRadius, shape.size.Z / 2 - shape.cornerRadius));
            if (outward.Length() < 1e-4f)
            {
                continue; // on the top's edge
            }
            sides++;
            Assert.True(Vector2.Dot(outward, new Vector2(n.X, n.Z)) > 0, name + ": side vertex " + i + " faces inward");
            Assert.True(n.Y >= -1e-5f, name + ": side vertex " + i + " faces down");
        }
        Assert.True(sides > 0, name);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
