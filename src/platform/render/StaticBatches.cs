using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// The static renderers merged into one mesh per material, in world space with the renderer colours
/// in the vertices, so a level draws in a handful of calls. Rebuilt when a static renderer comes or
/// goes or changes its look; one that moves (against its promise) leaves the merge for good.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private readonly List<Batch> batches = [];
    private readonly List<(MeshRenderer Renderer, int TransformVersion)> members = [];
    private int builtVersion = int.MinValue;

    public int BatchCount => batches.Count;

    public int RebuildCount { get; private set; }

    public int DrawCallCount
    {
        get
        {
            int n = 0;
            foreach (var b in batches)
            {
                n += b.Mesh.PartCount;
            }
            return n;
        }
    }

    public void Refresh(RenderScene scene)
    {
        foreach (var (renderer, version) in members)
        {
            if (renderer.Transform.Version != version)
            {
                renderer.MovedWhileMerged();
            }
        }
        if (scene.StaticVersion != builtVersion)
        {
            Rebuild(scene);
        }
    }

    public void Draw(ShaderPrograms programs)
    {
        foreach (var batch in batches)
        {
            var program = programs.For(batch.Material.Shader);
            program.Bind(batch.Material);
            program.SetDiffuse(ToColor(batch.Material.Tint));
            batch.Mesh.Draw(program.Material, Matrix4x4.Identity);
        }
    }

    private void Rebuild(RenderScene scene)
    {
        DisposeBatches();
        members.Clear();
        builtVersion = scene.StaticVersion;
        RebuildCount++;
        var groups = new Dictionary<RenderMaterial, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<RenderMaterial>();
        foreach (var r in scene.Renderers)
        {
            if (!r.IsBatched || r.Mesh == null)
            {
                continue;
            }
            members.Add((r, r.Transform.Version));
            var material = r.DrawMaterial;
            if (!groups.TryGetValue(material, out var list))
            {
                groups[material] = list = [];
                order.Add(material);
            }
            list.Add(r);
        }
        foreach (var material in order)
        {
            batches.Add(new Batch(material, Merge(groups[material])));
        }
    }

    private static GpuMesh Merge(List<MeshRenderer> renderers)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            Matrix4x4 world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring scale turns the triangles inside out; swap two corners to keep their fronts.
            bool mirrored = world.GetDeterminant() < 0;
            int first = positions.Count;
            Color color = ToColor(r.Color);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], world));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                colors.Add(color);
            }
            var source = mesh.Indices;
            for (int t = 0; t + 2 < source.Length; t += 3)
            {
                indices.Add(first + source[t]);
                indices.Add(first + (mirrored ? source[t + 2] : source[t + 1]));
                indices.Add(first + (mirrored ? source[t + 1] : source[t + 2]));
            }
        }
        return GpuMesh.Upload(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
    }

    internal static Color ToColor(RgbaColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    private void DisposeBatches()
    {
        foreach (var b in batches)
        {
            b.Mesh.Dispose();
        }
        batches.Clear();
    }

    public void Dispose() => DisposeBatches();

    private sealed record Batch(RenderMaterial Material, GpuMesh Mesh);
}
