using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The GPU side of the <see cref="MeshGroup"/>s: one mesh each, made when the group's members change and
/// given the new vertex placements when a member moves, drawn at the group's placement in one call (with
/// the joint's placement for the vertices the GPU places, <see cref="MeshGroup.Joint"/>).
/// </summary>
internal sealed class MeshGroupDrawer : IDisposable
{
    private readonly Dictionary<MeshGroup, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshGroup> gone = [];

    public int DrawCallCount { get; private set; }

    public int TriangleCount { get; private set; }

    /// <summary>Brings every group and its mesh up to date; forgets the meshes of groups that left the scene.</summary>
    public void Refresh(RenderScene scene)
    {
        var groups = scene.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            group.Refresh();
            bool known = entries.TryGetValue(group, out var entry);
            if (!known || entry.LayoutVersion != group.LayoutVersion)
            {
                Unload(entry);
                entry = new Entry(Upload(group), group.LayoutVersion, group.PlacementVersion);
                entries[group] = entry;
            }
            else if (entry.PlacementVersion != group.PlacementVersion && entry.Mesh.VaoId != 0)
            {
                Raylib.UpdateMeshBuffer(entry.Mesh, 0, group.Positions, 0);
                Raylib.UpdateMeshBuffer(entry.Mesh, 2, group.Normals, 0);
                entries[group] = entry with { PlacementVersion = group.PlacementVersion };
            }
        }
        foreach (var (group, entry) in entries)
        {
            if (!group.IsActiveAndEnabled)
            {
                gone.Add(group);
                Unload(entry);
            }
        }
        foreach (var group in gone)
        {
            entries.Remove(group);
        }
        gone.Clear();
    }

    /// <summary>Draws the groups of one kind (opaque or translucent) at their placements; counts the calls and triangles.</summary>
    public void Draw(RenderScene scene, ShaderPrograms programs, LightSet lights, bool translucent)
    {
        if (!translucent)
        {
            DrawCallCount = 0;
            TriangleCount = 0;
        }
        var groups = scene.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (group.IsTranslucent != translucent || group.Material is not { } material || group.VertexCount == 0
                || !entries.TryGetValue(group, out var entry))
            {
                continue;
            }
            Matrix4x4 world = group.Transform.LocalToWorld;
            var (centre, radius) = group.Bounds;
            bool reached = lights.PointCount > 0 && lights.Reaches(Vector3.Transform(centre, world), radius * ScenePass.MaxScale(world));
            var program = programs.For(material, reached, receivesShadows: !translucent, joint: group.HasJoint);
            program.Bind(material);
            program.SetDiffuse(StaticBatches.ToColor(material.Tint));
            if (group.HasJoint)
            {
                program.SetJoint(group.JointPlacement);
            }
            Raylib.DrawMesh(entry.Mesh, program.Material, Matrix4x4.Transpose(world));
            DrawCallCount++;
            TriangleCount += group.Indices.Length / 3;
        }
    }

    /// <summary>The group's mesh as <see cref="Refresh"/> last left it; false before its first upload or while it is empty.</summary>
    public bool TryMesh(MeshGroup group, out Mesh mesh)
    {
        mesh = entries.TryGetValue(group, out var entry) ? entry.Mesh : default;
        return mesh.VaoId != 0;
    }

    /// <summary>The group's merged vertices as a GPU mesh; <paramref name="dynamic"/> buffers for a group whose members move.</summary>
    internal static Mesh Upload(MeshGroup group, bool dynamic = true)
    {
        if (group.VertexCount == 0)
        {
            return default;
        }
        var mesh = new Mesh(group.VertexCount, group.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        if (group.HasJoint)
        {
            // Which vertices the joint's placement takes on, in the second texture coordinates' first component.
            mesh.AllocTexCoords2();
            var marks = mesh.TexCoords2As<Vector2>();
            var weights = group.JointWeights;
            for (int i = 0; i < weights.Length; i++)
            {
                marks[i] = new Vector2(weights[i], 0);
            }
        }
        group.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        group.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        group.Colors.CopyTo(mesh.ColorsAs<Color>());
        group.Indices.CopyTo(mesh.IndicesAs<ushort>());
        // Dynamic buffers by default: the placements change whenever a member moves.
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    private static void Unload(in Entry entry)
    {
        if (entry.Mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(entry.Mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }
        entries.Clear();
    }

    private readonly record struct Entry(Mesh Mesh, int LayoutVersion, int PlacementVersion);
}
