using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>
/// The part of a <see cref="MeshGroup"/> that the GPU places: where its transform stood against the group when the
/// members were merged, and the turn and shift that take its merged vertices to where it stands now.
/// </summary>
internal sealed class MeshGroupJoint
{
    private Matrix4x4 atMerge = Matrix4x4.Identity;
    private int gap = int.MinValue;

    /// <summary>The joint's transform while the group's renderers at and below it are placed by the GPU; null: none are.</summary>
    public Transform? Part { get; private set; }

    /// <summary>From where the jointed vertices were merged to where they stand now, in the group's space.</summary>
    public Matrix4x4 Placement { get; private set; } = Matrix4x4.Identity;

    /// <summary>Starts again at a merge: the joint (or none) and where it stands against the group now.</summary>
    public void Merged(Transform? part, in Matrix4x4 standing, int versionGap)
    {
        Part = part;
        atMerge = standing;
        gap = versionGap;
        Placement = Matrix4x4.Identity;
    }

    /// <summary>Whether the joint's transform changed since it was last looked at (its version gap to the group's moved on).</summary>
    public bool Stirred(int versionGap)
    {
        if (versionGap == gap)
        {
            return false;
        }
        gap = versionGap;
        return true;
    }

    /// <summary>
    /// Takes where the joint stands against the group now; false when it no longer stands as a turn and a shift of
    /// where it was merged (a stretch, which the GPU would not turn the normals for): the group must merge anew.
    /// </summary>
    public bool Moved(in Matrix4x4 standing, out bool changed)
    {
        Matrix4x4.Invert(atMerge, out var undo);
        var placement = undo * standing;
        changed = placement != Placement;
        if (!Matrix4x4.Decompose(placement, out var scale, out _, out _) || Vector3.Distance(scale, Vector3.One) > 1e-4f)
        {
            return false;
        }
        Placement = placement;
        return true;
    }

    /// <summary>Whether <paramref name="t"/> is <paramref name="joint"/> or below it, looking no higher than <paramref name="group"/> (null: the root).</summary>
    public static bool Holds(Transform joint, Transform t, Transform? group)
    {
        for (var x = t; x != null && x != group; x = x.Parent)
        {
            if (x == joint)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The box around the box <paramref name="min"/>-<paramref name="max"/> once <paramref name="m"/> places it.</summary>
    public static (Vector3 Min, Vector3 Max) Box(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var centre = Vector3.Transform((min + max) / 2, m);
        var half = (max - min) / 2;
        // Each axis of the placed box reaches as far as the turned half sizes add up along it.
        var reach = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (centre - reach, centre + reach);
    }
}
