using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>Collects vertices and triangles; orients each triangle by its vertex normals and drops slivers.</summary>
internal sealed class MeshBuilder
{
    // Triangles smaller than this (twice the area, squared) are poles and folded corners: no surface,
    // and a zero normal that a collider could not use.
    private const float DegenerateCrossSquared = 1e-14f;

    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        return positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle wound so that its front (the numeric cross product) faces the side its vertex
    /// normals face; the caller need not care about the order of the corners.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        Vector3 cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < DegenerateCrossSquared)
        {
            return;
        }
        Vector3 facing = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(cross, facing) < 0)
        {
            (b, c) = (c, b);
        }
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad of four corners in order around its edge.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat quad with its own four vertices.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        AddQuad(AddVertex(a, normal), AddVertex(b, normal), AddVertex(c, normal), AddVertex(d, normal));
    }

    public MeshData Build() => new([.. positions], [.. normals], [.. indices]);
}
