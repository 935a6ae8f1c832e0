using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// A triangle mesh in the shape's own space, shared by the renderer and the mesh colliders.
/// </summary>
/// <remarks>
/// Every triangle (a, b, c) of <see cref="Indices"/> faces the way <c>Vector3.Cross(b - a, c - a)</c> points,
/// which is clockwise seen from the front in our left-handed world; the vertex normals lean the same way.
/// Curved surfaces share vertices along the curve (smooth normals); sharp edges have their own vertices.
/// </remarks>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
{
    private (Vector3 Min, Vector3 Max)? bounds;

    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    /// <summary>Three per triangle.</summary>
    public int[] Indices { get; } = indices;

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest and largest corner of the box around every vertex, worked out once: a mesh's vertices stay as it was made with.</summary>
    public (Vector3 Min, Vector3 Max) Bounds() => bounds ??= BoundsOf(Positions);

    /// <summary>Smallest and largest corner of the box around <paramref name="positions"/> (zero when there are none).</summary>
    public static (Vector3 Min, Vector3 Max) BoundsOf(ReadOnlySpan<Vector3> positions)
    {
        if (positions.IsEmpty)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        Vector3 min = positions[0];
        Vector3 max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
