using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>How a <see cref="MeshGroup"/> finds its members and places their vertices in its own space.</summary>
internal static class MeshPlacing
{
    /// <summary>
    /// The placement of <paramref name="member"/> in <paramref name="upTo"/>'s space, from the local placements between
    /// them: exact, and the same however <paramref name="upTo"/> itself moves, so a member that did not move is never
    /// placed again.
    /// </summary>
    public static Matrix4x4 Relative(Transform member, Transform upTo)
    {
        var placement = Matrix4x4.Identity;
        for (var t = member; t != null && t != upTo; t = t.Parent)
        {
            placement *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return placement;
    }

    /// <summary>Writes <paramref name="mesh"/>'s vertices and normals as <paramref name="placement"/> places them; the box around the placed vertices.</summary>
    public static (Vector3 Min, Vector3 Max) Place(MeshData mesh, in Matrix4x4 placement, Span<Vector3> positions, Span<Vector3> normals)
    {
        Matrix4x4.Invert(placement, out var inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        var sourcePositions = mesh.Positions;
        var sourceNormals = mesh.Normals;
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < sourcePositions.Length; i++)
        {
            var p = Vector3.Transform(sourcePositions[i], placement);
            positions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var n = Vector3.TransformNormal(sourceNormals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        return (min, max);
    }

    /// <summary>The group that draws <paramref name="r"/>: the nearest live one at or above it.</summary>
    public static MeshGroup? NearestGroup(MeshRenderer r)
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
}
