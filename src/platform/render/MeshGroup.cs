using System.Numerics;
using Color = Raylib_cs.Color;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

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
/// <para>A translucent group may name a <see cref="Joint"/>: a part below it that moves against the group at nearly
/// every step (the ghost's board as its body moves). Its renderers' vertices stay where they were merged and the GPU
/// takes them on by <see cref="JointPlacement"/> at each draw, so no step places and sends them again (the sends cost
/// a software renderer more than the vertices). An opaque group places them on the CPU as its other members: the
/// sun's depth pass draws its merged mesh as it stands.</para>
/// <para>The merge lives here, without the GPU, so a headless run or a test sees the very vertices drawn.</para>
/// </remarks>
public sealed class MeshGroup : Component
{
    private const int MaxVertices = ushort.MaxValue;

    [SceneField("A part below the group that moves against it at nearly every step: a translucent group has the GPU place the renderers at and below it")]
    private Transform? joint;

    private readonly List<MeshGroupPart> members = [];
    private readonly List<MeshRenderer> found = [];
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private float[] jointWeights = [];
    private readonly MeshGroupJoint jointed = new();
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

    /// <summary>The part whose renderers the GPU places while <see cref="HasJoint"/>; null: none.</summary>
    public Transform? Joint
    {
        get => joint;
        set
        {
            joint = value;
            gatheredSetVersion = int.MinValue;
        }
    }

    /// <summary>Whether renderers at and below <see cref="Joint"/> are placed by the GPU: a translucent group with such members.</summary>
    public bool HasJoint => jointed.Part != null;

    /// <summary>What takes the jointed vertices from where they were merged (<see cref="Positions"/>) to where they stand now, in the group's space: a turn and a shift.</summary>
    public Matrix4x4 JointPlacement => jointed.Placement;

    /// <summary>1 for a vertex that <see cref="JointPlacement"/> places, 0 for the others (the first <see cref="VertexCount"/>).</summary>
    public ReadOnlySpan<float> JointWeights => jointWeights.AsSpan(0, vertexCount);

    /// <summary>The renderers drawn by this group, in merge order.</summary>
    public int MemberCount => members.Count;

    public MeshRenderer Member(int index) => members[index].Renderer;

    public int VertexCount => vertexCount;

    /// <summary>The merged vertices in the group's own space (the first <see cref="VertexCount"/>); the jointed ones where <see cref="JointPlacement"/> takes them from.</summary>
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
        bool placed = false;
        if (jointed.Part is { } part && jointed.Stirred(VersionGap(part)))
        {
            if (!jointed.Moved(RelativePlacement(part), out bool changed))
            {
                Gather(scene.RendererSetVersion);
                return;
            }
            moved = changed;
        }
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            int gap = VersionGap(m.Renderer.Transform);
            if (gap == m.VersionGap)
            {
                continue;
            }
            if (m.Jointed)
            {
                // Moved with the joint, the GPU places it; moved against it, placed again where the joint takes it from.
                var againstJoint = RelativePlacement(m.Renderer.Transform, jointed.Part);
                if (againstJoint != m.AgainstJoint)
                {
                    Matrix4x4.Invert(jointed.Placement, out var undo);
                    members[i] = m with { Placement = RelativePlacement(m.Renderer.Transform) * undo, AgainstJoint = againstJoint };
                    Place(i);
                    moved = placed = true;
                }
                members[i] = members[i] with { VersionGap = gap };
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
                moved = placed = true;
            }
            else
            {
                members[i] = m with { VersionGap = gap };
            }
        }
        if (moved)
        {
            MeasureBounds();
        }
        if (placed)
        {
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
            if (!r.IsActiveAndEnabled || r.IsBatched || r.HasOwnMaterial || r.DrawMesh is not { } mesh || MeshPlacing.NearestGroup(r) != this)
            {
                continue;
            }
            Material ??= r.DrawMaterial;
            if (!ReferenceEquals(r.DrawMaterial, Material) || total + mesh.VertexCount > MaxVertices)
            {
                continue;
            }
            Matrix4x4 placement = RelativePlacement(r.Transform);
            members.Add(new MeshGroupPart(r, mesh, total, r.ShapeVersion, r.Color, placement, placement.GetDeterminant() < 0, VersionGap(r.Transform)));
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
            jointWeights = new float[total];
        }
        indices = new ushort[indexTotal];
        int at = 0;
        bool translucent = Material is { } material && material.Tint.A < 1;
        foreach (var m in members)
        {
            translucent |= m.Color.A < 1;
        }
        // Only a translucent group has the GPU place its joint: an opaque one's merged mesh is drawn into the sun's maps as it stands.
        var part = translucent && joint != null && joint != Transform && MeshGroupJoint.Holds(Transform, joint, null) ? joint : null;
        bool anyJointed = false;
        for (int p = 0; p < members.Count; p++)
        {
            var m = members[p];
            bool held = part != null && MeshGroupJoint.Holds(part, m.Renderer.Transform, Transform);
            members[p] = m with { Jointed = held, AgainstJoint = held ? RelativePlacement(m.Renderer.Transform, part) : default };
            jointWeights.AsSpan(m.First, m.Mesh.VertexCount).Fill(held ? 1 : 0);
            anyJointed |= held;
        }
        jointed.Merged(anyJointed ? part : null, anyJointed ? RelativePlacement(part!) : Matrix4x4.Identity, anyJointed ? VersionGap(part!) : 0);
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
        jointed.Merged(null, Matrix4x4.Identity, 0);
    }

    /// <summary>The member's placement in the group's space, or in <paramref name="upTo"/>'s below it (<see cref="MeshPlacing.Relative"/>).</summary>
    private Matrix4x4 RelativePlacement(Transform member, Transform? upTo = null) => MeshPlacing.Relative(member, upTo ?? Transform);

    /// <summary>Places member <paramref name="index"/>'s vertices and keeps the box around them for <see cref="MeasureBounds"/>.</summary>
    private void Place(int index)
    {
        var m = members[index];
        var (min, max) = MeshPlacing.Place(m.Mesh, m.Placement, positions.AsSpan(m.First, m.Mesh.VertexCount), normals.AsSpan(m.First, m.Mesh.VertexCount));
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
                var (low, high) = m.Jointed ? MeshGroupJoint.Box(m.Min, m.Max, jointed.Placement) : (m.Min, m.Max);
                min = Vector3.Min(min, low);
                max = Vector3.Max(max, high);
            }
        }
        Bounds = ((min + max) / 2, Vector3.Distance(min, max) / 2);
    }
}
