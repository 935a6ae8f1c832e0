using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// The bare loop's own copies of the meshes the engine drew: the static batches copied part by part into meshes
/// uploaded anew, each renderer's mesh uploaded once, and each mesh group's merged mesh as it stood at the last
/// sync. Both loops then draw the same vertices from buffers of their own, and none of the engine's mesh
/// bookkeeping runs in a bare frame.
/// </summary>
internal sealed class BareMeshes : IDisposable
{
    private readonly Dictionary<MeshData, Mesh[]> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> groupMeshes = [];
    private int staticsBuilt = -1;

    /// <summary>The static batches' parts, each with its batch's shader kind and whether point lights reach it.</summary>
    public List<(Mesh Mesh, MaterialShader Kind, bool Reached)> Statics { get; } = [];

    /// <summary>Beside each static mesh: whether its material has a rim, and whether it is opaque (drawn without blending).</summary>
    public List<(bool Rim, bool Opaque)> StaticLooks { get; } = [];

    /// <summary>
    /// Copies the static batches again if the engine built them anew since the last copy; true if it did, so
    /// what was worked out from the old copy (the sky's cover, the still shadow map) is worked out again.
    /// </summary>
    public bool CopyStatics(StaticBatches batches)
    {
        if (staticsBuilt == batches.RebuildCount)
        {
            return false;
        }
        foreach (var (mesh, _, _) in Statics)
        {
            Raylib.UnloadMesh(mesh);
        }
        Statics.Clear();
        StaticLooks.Clear();
        foreach (var batch in batches.Batches)
        {
            for (int i = 0; i < batch.Mesh.PartCount; i++)
            {
                var source = batch.Mesh.Part(i);
                var copy = new Mesh(source.VertexCount, source.TriangleCount);
                copy.AllocVertices();
                copy.AllocNormals();
                copy.AllocColors();
                copy.AllocIndices();
                source.VerticesAs<Vector3>().CopyTo(copy.VerticesAs<Vector3>());
                source.NormalsAs<Vector3>().CopyTo(copy.NormalsAs<Vector3>());
                source.ColorsAs<Color>().CopyTo(copy.ColorsAs<Color>());
                source.IndicesAs<ushort>().CopyTo(copy.IndicesAs<ushort>());
                Raylib.UploadMesh(ref copy, false);
                Statics.Add((copy, batch.Material.Shader, batch.Reached));
                StaticLooks.Add((ShaderPrograms.HasRim(batch.Material), batch.Opaque));
            }
        }
        staticsBuilt = batches.RebuildCount;
        return true;
    }

    /// <summary>A renderer's mesh, uploaded the first time it is drawn and kept for as long as the loop lives.</summary>
    public Mesh[] Upload(MeshData data)
    {
        if (uploaded.TryGetValue(data, out var known))
        {
            return known;
        }
        // Small meshes only (the renderers drawn one by one): one part each.
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        var indices = mesh.IndicesAs<ushort>();
        for (int k = 0; k < data.Indices.Length; k++)
        {
            indices[k] = (ushort)data.Indices[k];
        }
        Raylib.UploadMesh(ref mesh, false);
        Mesh[] parts = [mesh];
        uploaded[data] = parts;
        return parts;
    }

    /// <summary>Frees the groups' meshes of the last sync: a group's merged mesh changes as its members move.</summary>
    public void ReleaseGroups()
    {
        foreach (var mesh in groupMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        groupMeshes.Clear();
    }

    /// <summary>A group's merged mesh as it stands now, through the engine's own upload, freed at the next <see cref="ReleaseGroups"/>.</summary>
    public Mesh UploadGroup(MeshGroup group)
    {
        var mesh = MeshGroupDrawer.Upload(group, dynamic: false);
        groupMeshes.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _) in Statics)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var mesh in groupMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var parts in uploaded.Values)
        {
            foreach (var m in parts)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }
}
