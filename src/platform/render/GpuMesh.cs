/*
 * Turns triangle lists into raylib meshes on the GPU, then draws and frees them as one. The static
 * Upload walks the triangles in order, gathering vertices and 16-bit indices into lists, and
 * AddPart makes a mesh of those lists whenever a part is full and once more for the remainder.
 * Each part holds its own copy of the vertices its triangles use, so a vertex shared across a
 * split is uploaded again. Upload, Draw and Dispose call into raylib's GL layer, so they need its
 * window open.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// A triangle mesh uploaded to the GPU, in as many raylib meshes as its 16-bit indices need
/// (at most 65,535 vertices each), optionally with a colour per vertex.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxVerticesPerPart = ushort.MaxValue;

    private readonly List<Mesh> parts = [];
    private bool disposed;

    private GpuMesh()
    {
    }

    public int PartCount => parts.Count;

    public int TriangleCount { get; private set; }

    public Mesh Part(int index) => parts[index];

    public static GpuMesh Upload(MeshData data) => Upload(data.Positions, data.Normals, null, data.Indices);

    /// <summary>Uploads triangles, splitting them into parts that each stay within 16-bit indices.</summary>
    public static unsafe GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        var result = new GpuMesh();
        bool withColors = !colors.IsEmpty;
        var remap = new int[positions.Length];
        var partPositions = new List<Vector3>();
        var partNormals = new List<Vector3>();
        var partColors = new List<Color>();
        var partIndices = new List<ushort>();
        // Starts at 1 because seen starts as zeros: seen[v] equal to generation means vertex v is
        // already in the current part, and raising generation forgets them all without clearing
        // the array.
        int generation = 1;
        var seen = new int[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // Start a new part when this triangle might not fit.
            if (partPositions.Count + 3 > MaxVerticesPerPart)
            {
                // At 65,533 gathered vertices three more would make 65,536, so the part closes
                // even if this triangle would only reuse old ones. AddPart copies the lists, which
                // can then be refilled.
                result.AddPart(partPositions, partNormals, withColors ? partColors : null, partIndices);
                partPositions.Clear();
                partNormals.Clear();
                partColors.Clear();
                partIndices.Clear();
                generation++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (seen[v] != generation)
                {
                    seen[v] = generation;
                    remap[v] = partPositions.Count;
                    partPositions.Add(positions[v]);
                    partNormals.Add(normals[v]);
                    if (withColors)
                    {
                        partColors.Add(colors[v]);
                    }
                }
                // The cast cannot overflow: a part holds at most 65,535 vertices, so the highest
                // index is 65,534.
                partIndices.Add((ushort)remap[v]);
            }
        }
        if (partIndices.Count > 0)
        {
            result.AddPart(partPositions, partNormals, withColors ? partColors : null, partIndices);
        }
        return result;
    }

    private void AddPart(List<Vector3> positions, List<Vector3> normals, List<Color>? colors, List<ushort> indices)
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions).CopyTo(mesh.VerticesAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals).CopyTo(mesh.NormalsAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices).CopyTo(mesh.IndicesAs<ushort>());
        if (colors != null)
        {
            mesh.AllocColors();
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors).CopyTo(mesh.ColorsAs<Color>());
        }
        // UploadMesh writes the GPU ids into this struct, so the copy kept in parts must be taken
        // afterwards; Draw and Dispose rely on those ids.
        Raylib.UploadMesh(ref mesh, false);
        parts.Add(mesh);
        TriangleCount += indices.Count / 3;
    }

    public void Draw(Material material, Matrix4x4 raylibTransform)
    {
        foreach (var mesh in parts)
        {
            Raylib.DrawMesh(mesh, material, raylibTransform);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var mesh in parts)
        {
            Raylib.UnloadMesh(mesh);
        }
        parts.Clear();
    }
}
