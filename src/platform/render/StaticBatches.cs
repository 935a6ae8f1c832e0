using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// The static renderers merged into few meshes, in world space with the renderer colours in the vertices,
/// so a level draws in a handful of calls: per material one mesh of what the point lights reach and one of
/// the rest (<see cref="LightReach"/>), each drawn with its own shader variant. Rebuilt when a static
/// renderer comes or goes or changes its look, or a point light comes, goes or changes its range; one that
/// moves (against its promise) leaves the merge for good, and a point light that moves reaches everything
/// from then on.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private readonly List<Batch> batches = [];
    private readonly List<(MeshRenderer Renderer, int TransformVersion)> members = [];
    private readonly List<(PointLight Light, Vector3 Position, float Range)> placedLights = [];
    private readonly HashSet<PointLight> roaming = new(ReferenceEqualityComparer.Instance);
    private readonly List<Member> builtFrom = [];
    private readonly List<Member> wanted = [];
    private readonly List<Vector4> builtReaches = [];
    private bool builtReachingEverything;
    private int builtVersion = int.MinValue;
    private int builtLightVersion = int.MinValue;

    public int BatchCount => batches.Count;

    public int RebuildCount { get; private set; }

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>
    /// The opaque triangles of the last build, in world space and wound as drawn: what can hide the sky
    /// (<see cref="SkyCover"/>). A material that cuts holes (<see cref="MaterialShader.Dissolve"/>) hides nothing for sure.
    /// </summary>
    /// <remarks>Each triangle names the renderer it came from: only one renderer's triangles make one face together.</remarks>
    public IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C, int Source)> Occluders => occluders;

    private readonly List<(Vector3 A, Vector3 B, Vector3 C, int Source)> occluders = [];

    /// <summary>The box around every merged triangle, in world space (empty, min above max, with no batches).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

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

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var b in batches)
            {
                n += b.Mesh.TriangleCount;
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
        bool lightsChanged = scene.LightSetVersion != builtLightVersion;
        foreach (var (light, position, range) in placedLights)
        {
            if (light.Range != range || (light.Transform.Position != position && roaming.Add(light)))
            {
                lightsChanged = true;
            }
        }
        if (scene.StaticVersion != builtVersion || lightsChanged)
        {
            Rebuild(scene);
        }
    }

    /// <summary>Draws every batch; the opaque ones with blending off, which a software renderer would otherwise do for every pixel.</summary>
    public void Draw(ShaderPrograms programs)
    {
        foreach (var batch in batches)
        {
            ScenePass.SetBlending(!batch.Opaque);
            var program = programs.For(batch.Material, batch.Reached);
            program.Bind(batch.Material);
            program.SetDiffuse(ToColor(batch.Material.Tint));
            batch.Mesh.Draw(program.Material, Matrix4x4.Identity);
        }
    }

    private void Rebuild(RenderScene scene)
    {
        members.Clear();
        builtVersion = scene.StaticVersion;
        builtLightVersion = scene.LightSetVersion;
        var reaches = GatherLights(scene, out bool reachesEverything);
        wanted.Clear();
        foreach (var r in scene.Renderers)
        {
            if (r.IsBatched && r.DrawMesh is { } mesh)
            {
                members.Add((r, r.Transform.Version));
                wanted.Add(new Member(mesh, r.Transform.LocalToWorld, r.Color, r.DrawMaterial));
            }
        }
        // A restarted level asks for the very meshes it had (shape meshes are shared): keep the uploaded ones.
        if (batches.Count > 0 && wanted.SequenceEqual(builtFrom) && reaches.SequenceEqual(builtReaches) && reachesEverything == builtReachingEverything)
        {
            return;
        }
        DisposeBatches();
        RebuildCount++;
        builtFrom.Clear();
        builtFrom.AddRange(wanted);
        builtReaches.Clear();
        builtReaches.AddRange(reaches);
        builtReachingEverything = reachesEverything;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        occluders.Clear();
        // Renderers counted into the occluders so far, so that each has a source of its own.
        int occluderSources = 0;
        var groups = new Dictionary<RenderMaterial, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<RenderMaterial>();
        foreach (var (r, _) in members)
        {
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
            var group = groups[material];
            var merged = Merge(group, out var sources);
            bool opaque = material.Tint.A >= 1 && group.TrueForAll(r => r.Color.A >= 1);
            foreach (var p in merged.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            if (opaque && material.Shader != MaterialShader.Dissolve)
            {
                AddOccluders(merged, sources, occluderSources);
                occluderSources += sources.Count;
            }
            if (reaches.Count == 0 || reachesEverything)
            {
                batches.Add(Made(material, reachesEverything, merged, opaque));
                continue;
            }
            var split = new LightReach(reaches);
            split.Split(merged);
            if (split.Reached.TriangleCount > 0)
            {
                batches.Add(Made(material, true, split.Reached, opaque));
            }
            if (split.Unreached.TriangleCount > 0)
            {
                batches.Add(Made(material, false, split.Unreached, opaque));
            }
        }
        Bounds = (min, max);
        // Small before large: what stands on the ground hides ground, and a software renderer shades only the
        // pixels still in front, so the ground drawn last is shaded only where it shows (a park's pixels shaded
        // 1.13 times over in the order of the materials, 1.06 in this one). See-through batches after every
        // opaque one, so what they let through is there. The sort is stable: equal sizes keep their order.
        var sorted = batches.OrderBy(b => b.Opaque ? 0 : 1).ThenBy(b => b.Size).ToList();
        batches.Clear();
        batches.AddRange(sorted);
    }

    /// <param name="sources">Where each renderer's triangles end in <paramref name="mesh"/>'s indices, in order.</param>
    /// <param name="firstSource">The source number of the first of these renderers.</param>
    private void AddOccluders(MeshLists mesh, List<int> sources, int firstSource)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        int source = 0;
        for (int t = 0; t + 2 < i.Count; t += 3)
        {
            while (source + 1 < sources.Count && t >= sources[source])
            {
                source++;
            }
            // Small ones too: cut-up faces are joined again (SkyCover), and what is small is left out after.
            occluders.Add((p[i[t]], p[i[t + 1]], p[i[t + 2]], firstSource + source));
        }
    }

    private static Batch Made(RenderMaterial material, bool reached, MeshLists mesh, bool opaque)
    {
        var (min, max) = MeshData.BoundsOf(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Positions));
        return new Batch(material, reached, mesh.Upload(), opaque, Vector3.Distance(min, max));
    }

    /// <summary>The point lights' spheres of reach, remembered to notice when one moves or changes its range.</summary>
    private List<Vector4> GatherLights(RenderScene scene, out bool reachesEverything)
    {
        placedLights.Clear();
        reachesEverything = false;
        roaming.RemoveWhere(l => !scene.Lights.Contains(l));
        var reaches = new List<Vector4>();
        foreach (var light in scene.Lights)
        {
            if (light is not PointLight p || p.Range <= 0)
            {
                continue;
            }
            placedLights.Add((p, p.Transform.Position, p.Range));
            reachesEverything |= roaming.Contains(p);
            reaches.Add(new Vector4(p.Transform.Position, p.Range));
        }
        return reaches;
    }

    /// <param name="ends">Where each renderer's triangles end in the merged indices, in the renderers' order.</param>
    private static MeshLists Merge(List<MeshRenderer> renderers, out List<int> ends)
    {
        var merged = new MeshLists();
        SurfacePainter? painter = null;
        ends = new List<int>(renderers.Count);
        foreach (var r in renderers)
        {
            var mesh = r.DrawMesh!;
            Matrix4x4 world = r.Transform.LocalToWorld;
            if (r.DrawMaterial.Surface is { kind: not SurfaceKind.Plain } surface)
            {
                (painter ??= new SurfacePainter()).Paint(merged, mesh, world, ToColor(r.Color), surface);
                ends.Add(merged.Indices.Count);
                continue;
            }
            Matrix4x4.Invert(world, out var inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring scale turns the triangles inside out; swap two corners to keep their fronts.
            bool mirrored = world.GetDeterminant() < 0;
            int first = merged.Positions.Count;
            Color color = ToColor(r.Color);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                merged.AddVertex(Vector3.Transform(mesh.Positions[i], world), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, color);
            }
            var source = mesh.Indices;
            for (int t = 0; t + 2 < source.Length; t += 3)
            {
                merged.Indices.Add(first + source[t]);
                merged.Indices.Add(first + (mirrored ? source[t + 2] : source[t + 1]));
                merged.Indices.Add(first + (mirrored ? source[t + 1] : source[t + 2]));
            }
            ends.Add(merged.Indices.Count);
        }
        return merged;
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

    /// <summary>What a merged renderer brought: the same four again give the same triangles.</summary>
    private readonly record struct Member(MeshData Mesh, Matrix4x4 World, RgbaColor Color, RenderMaterial Material)
    {
        public bool Equals(Member other) => ReferenceEquals(Mesh, other.Mesh) && World == other.World && Color == other.Color && ReferenceEquals(Material, other.Material);

        public override int GetHashCode() => HashCode.Combine(Mesh, World, Color);
    }

    /// <summary>
    /// One merged mesh: its material, whether point lights reach it (and so are shaded on it), whether all of it
    /// is opaque, and the diagonal of the box around it (what it is drawn in order of).
    /// </summary>
    internal sealed record Batch(RenderMaterial Material, bool Reached, GpuMesh Mesh, bool Opaque, float Size);
}
