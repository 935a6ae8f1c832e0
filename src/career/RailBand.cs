using System.Numerics;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>Whether the skater is at the height of a rail's top, as of the last frame.</summary>
public static class RailBand
{
    /// <summary>The slack a rail entry allows above and below the band.</summary>
    public const float EntryTolerance = 0.01f;

    // The box's top and the rail's position plus its height are the same height computed two ways; in
    // floats they differ in the last bit or so, and a test for exact equality would fail at random.
    private const float Rounding = 1e-4f;

    /// <summary>
    /// Tests <paramref name="point"/> against the band of <paramref name="rail"/>: the point's height clamped
    /// into the rail's world box, between the top edges the rail's turn about z gives its box. The rail's
    /// object is expected at the bottom of its box, so an unturned rail's band is the single height of its top.
    /// </summary>
    /// <param name="rail">The rail's own trigger collider.</param>
    /// <param name="point">Where the skater was at the last frame.</param>
    /// <param name="tolerance">0 for the exact band (up to float rounding), <see cref="EntryTolerance"/> for a rail entry.</param>
    /// <param name="height">The clamped height, where a mounted deck is put.</param>
    public static bool Holds(Collider rail, Vector3 point, float tolerance, out float height)
    {
        var box = rail.Bounds;
        float h = Math.Clamp(point.Y, box.Min.Y, box.Max.Y);
        height = h;
        float a = Rotations.ToEuler(rail.Transform.Rotation).Z % 360f;
        if (a > 180f)
        {
            a -= 360f;
        }
        float radians = float.DegreesToRadians(a);
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        float y0 = rail.Transform.Position.Y;
        float upper = y0 + box.Size.Y * c + box.Extents.X * s;
        float lower = y0 + box.Size.Y * c - box.Extents.X * s;
        float slack = Math.Max(tolerance, Rounding);
        return h <= upper + slack && h + slack >= lower;
    }
}
