using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// One renderer merged into a <see cref="MeshGroup"/>: where its vertices start, what it looked like and where it
/// stood when placed, the gap between its transform's version and the group's then, and the box around its placed
/// vertices. A jointed one is placed where the joint's placement takes it from, and keeps where it stands against
/// the joint.
/// </summary>
internal readonly record struct MeshGroupPart(MeshRenderer Renderer, MeshData Mesh, int First, int ShapeVersion, Data.RgbaColor Color, Matrix4x4 Placement, bool Mirrored, int VersionGap)
{
    public bool Jointed { get; init; }

    public Matrix4x4 AgainstJoint { get; init; }

    public Vector3 Min { get; init; }

    public Vector3 Max { get; init; }
}
