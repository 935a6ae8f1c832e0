using System.Numerics;
using Color = Raylib_cs.Color;
using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>
/// Draws the mesh renderers on its object and below it as one mesh, in one draw call: a figure of many
/// parts costs a software renderer one shader set-up instead of one per part. The parts are merged in the
/// group's own space when the group is first drawn; a part that moves relative to the group (a joint that
/// turns) has its vertices placed again on the CPU before the next draw, so parts may still move apart.
/// </summary>
/// <remarks>
/// <para>A renderer joins when it is live, not merged into the static geometry, has no material of its own
/// and shares the material of the group's first member; the others go on drawing on their own, and so do
/// renderers below a nearer group. The group draws translucent (after the opaque scene, without depth
/// writes) when any member's colour or the material's tint is. At most 65,535 vertices; members past that
/// draw on their own.</para>
/// <para>The merge lives here, without the GPU, so a headless run or a test sees the very vertices drawn.</para>
/// </remarks>
public sealed class MeshGroup : Component
{
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<Part> members = [];
    private readonly List<MeshRenderer> found = [];
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private ushort[] indices = [];
    private int vertexCount;
    private int gatheredSetVersion = int.MinValue;

    /// <summary>Changes when the members or their shapes change: the mesh must be made anew.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Changes when a member moved relative to the group: its vertices were placed again.</summary>
    internal int PlacementVersion { get; private set; }

    /// <summary>The material every member shares; null while the group has none.</summary>
    internal RenderMaterial? Material { get; private set; }

    /// <summary>Drawn after the opaque scene without writing depth.</summary>
    public bool IsTranslucent { get; private set; }

    /// <summary>The renderers drawn by this group, in merge order.</summary>
    public int MemberCount => members.Count;

    public MeshRenderer Member(int index) => members[index].Renderer;

    public int VertexCount => vertexCount;

    /// <summary>The merged vertices in the group's own space (the first <see cref="VertexCount"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, vertexCount);

    internal ReadOnlySpan<Color> Colors => colors.AsSpan(0, vertexCount);

    internal ReadOnlySpan<ushort> Indices => indices;

    /// <summary>The sphere around the merged vertices, in the group's own space.</summary>
    internal (Vector3 Centre, float Radius) Bounds { get; private set; }

    protected override void OnEnabled() => RenderScene.For(Engine).Add(this);

    protected override void OnDisabled()
    {
        RenderScene.For(Engine).Remove(this);
        Release();
        gatheredSetVersion = int.MinValue;
    }

    /// <summary>
    /// Brings the merge up to date: gathers the members again when renderers came or went or a member changed
    /// its look, and places again the vertices of members that moved relative to the group. Allocates nothing
    /// while the members stay the same.
    /// </summary>
    public void Refresh()
    {
        var scene = RenderScene.For(Engine);
        if (scene.RendererSetVersion != gatheredSetVersion || MembersChangedLook())
        {
            Gather(scene.RendererSetVersion);
            return;
        }
        bool moved = false;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            int gap = VersionGap(m.Renderer.Transform);
            if (gap == m.VersionGap)
            {
                continue;
            }
            Matrix4x4 placement = RelativePlacement(m.Renderer.Transform);
            if (placement != m.Placement)
            {
                if (placement.GetDeterminant() < 0 != m.Mirrored)
                {
                    Gather(scene.RendererSetVersion);
                    return;
                }
                members[i] = m with { Placement = placement, VersionGap = gap };
                Place(i);
                moved = true;
            }
            else
            {
                members[i] = m with { VersionGap = gap };
            }
        }
        if (moved)
        {
            MeasureBounds();
            PlacementVersion++;
        }
    }

    /// <summary>
    /// How far the member's transform version has run ahead of the group's: a change at or above the group
    /// counts once in both (it marks every transform below it), so the gap grows only when something between
    /// them moved, and a member whose gap stands still needs no look at its placement.
    /// </summary>
    private int VersionGap(Transform member) => unchecked(member.Version - Transform.Version);

    private bool MembersChangedLook()
    {
        foreach (var m in members)
        {
            var r = m.Renderer;
            if (!r.IsActiveAndEnabled || r.ShapeVersion != m.ShapeVersion || r.Color != m.Color || r.HasOwnMaterial || r.IsBatched || !ReferenceEquals(r.DrawMaterial, Material))
            {
                return true;
            }
        }
        return false;
    }

    private void Gather(int setVersion)
    {
        gatheredSetVersion = setVersion;
        found.Clear();
        SceneObject.GetComponentsInChildren(false, found);
        Release();
        Material = null;
        int total = 0;
        int indexTotal = 0;
        foreach (var r in found)
        {
            if (!r.IsActiveAndEnabled || r.IsBatched || r.HasOwnMaterial || r.DrawMesh is not { } mesh || NearestGroup(r) != this)
            {
                continue;
            }
            Material ??= r.DrawMaterial;
            if (!ReferenceEquals(r.DrawMaterial, Material) || total + mesh.VertexCount > MaxVertices)
            {
                continue;
            }
            Matrix4x4 placement = RelativePlacement(r.Transform);
            members.Add(new Part(r, mesh, total, r.ShapeVersion, r.Color, placement, placement.GetDeterminant() < 0, VersionGap(r.Transform)));
            r.Group = this;
            total += mesh.VertexCount;
            indexTotal += mesh.Indices.Length;
        }
        found.Clear();
        vertexCount = total;
        if (positions.Length < total)
        {
            positions = new Vector3[total];
            normals = new Vector3[total];
            colors = new Color[total];
        }
        indices = new ushort[indexTotal];
        int at = 0;
        bool translucent = Material is { } material && material.Tint.A < 1;
        for (int p = 0; p < members.Count; p++)
        {
            var m = members[p];
            var source = m.Mesh.Indices;
            for (int t = 0; t + 2 < source.Length; t += 3)
            {
                // A mirroring placement turns the triangles inside out; swap two corners to keep their fronts.
                indices[at++] = (ushort)(m.First + source[t]);
                indices[at++] = (ushort)(m.First + (m.Mirrored ? source[t + 2] : source[t + 1]));
                indices[at++] = (ushort)(m.First + (m.Mirrored ? source[t + 1] : source[t + 2]));
            }
            colors.AsSpan(m.First, m.Mesh.VertexCount).Fill(StaticBatches.ToColor(m.Color));
            translucent |= m.Color.A < 1;
            Place(p);
        }
        IsTranslucent = translucent;
        MeasureBounds();
        LayoutVersion++;
        PlacementVersion++;
    }

    /// <summary>Lets go of the members, which draw on their own again.</summary>
    private void Release()
    {
        foreach (var m in members)
        {
            if (ReferenceEquals(m.Renderer.Group, this))
            {
                m.Renderer.Group = null;
            }
        }
        members.Clear();
        vertexCount = 0;
    }

    private MeshGroup? NearestGroup(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<MeshGroup>() is { IsActiveAndEnabled: true } group)
            {
                return group;
            }
        }
        return null;
    }

    /// <summary>
    /// The member's placement in the group's space, from the local placements between them: exact, and the same
    /// however the group itself moves, so a member that did not move is never placed again.
    /// </summary>
    private Matrix4x4 RelativePlacement(Transform member)
    {
        var placement = Matrix4x4.Identity;
        for (var t = member; t != null && t != Transform; t = t.Parent)
        {
            placement *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return placement;
    }

    /// <summary>Places member <paramref name="index"/>'s vertices and keeps the box around them for <see cref="MeasureBounds"/>.</summary>
    private void Place(int index)
    {
        var m = members[index];
        Matrix4x4.Invert(m.Placement, out var inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        var sourcePositions = m.Mesh.Positions;
        var sourceNormals = m.Mesh.Normals;
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < sourcePositions.Length; i++)
        {
            var p = Vector3.Transform(sourcePositions[i], m.Placement);
            positions[m.First + i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var n = Vector3.TransformNormal(sourceNormals[i], normalMatrix);
            normals[m.First + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        members[index] = m with { Min = min, Max = max };
    }

    /// <summary>The sphere around the members' boxes: the same box as around all the vertices, without going over those that stood still.</summary>
    private void MeasureBounds()
    {
        if (vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        foreach (var m in members)
        {
            if (m.Mesh.VertexCount > 0)
            {
                min = Vector3.Min(min, m.Min);
                max = Vector3.Max(max, m.Max);
            }
        }
        Bounds = ((min + max) / 2, Vector3.Distance(min, max) / 2);
    }

    /// <summary>
    /// One merged renderer: where its vertices start, what it looked like and where it stood when placed, the
    /// transform versions' gap then (see <see cref="VersionGap"/>), and the box around its placed vertices.
    /// </summary>
    private readonly record struct Part(MeshRenderer Renderer, MeshData Mesh, int First, int ShapeVersion, Data.RgbaColor Color, Matrix4x4 Placement, bool Mirrored, int VersionGap)
    {
        public Vector3 Min { get; init; }

        public Vector3 Max { get; init; }
    }
}
