using System.Numerics;

namespace Rollout.Controls;

/// <summary>
/// Which sector of a radial menu a drag direction falls in. Sectors are measured clockwise from
/// screen-up in degrees, both ends included.
/// </summary>
/// <remarks>
/// Everything here is single precision on purpose, with only the arccosine taken in double: near a sector
/// border the arccosine of a cosine close to 1 is poorly conditioned, so directions within about half a
/// degree of a border can miss both sectors. A miss keeps the current selection, which is what the player
/// expects of a finger resting on a border; the menus are tuned to that feel.
/// </remarks>
internal static class RadialSectors
{
    /// <summary>0.00001 squared, as rounded to single precision.</summary>
    public const float HitToleranceSquared = 9.9999994e-11f;

    private const float MinLengthProduct = 1e-15f;

    /// <summary>The first sector that holds <paramref name="direction"/> (a unit vector), or -1.</summary>
    public static int Find(float startAngle, float sectorSize, int count, Vector2 direction)
    {
        for (int i = 0; i < count; i++)
        {
            if (Contains(startAngle + sectorSize * i, sectorSize, direction))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// True when turning the sector's start edge clockwise by its angle to the direction, and its end edge
    /// counter-clockwise by its angle to the direction, both land on the direction.
    /// </summary>
    public static bool Contains(float fromAngle, float sectorSize, Vector2 direction)
    {
        Vector2 from = TurnClockwise(Vector2.UnitY, fromAngle);
        Vector2 to = TurnClockwise(Vector2.UnitY, fromAngle + sectorSize);
        float alpha = UnsignedAngle(from, direction);
        float beta = UnsignedAngle(to, direction);
        Vector2 r1 = TurnClockwise(from, alpha);
        Vector2 r2 = TurnClockwise(to, -beta);
        return (r1 - direction).LengthSquared() < HitToleranceSquared
            && (r2 - direction).LengthSquared() < HitToleranceSquared;
    }

    /// <summary>(x, y) turned clockwise by <paramref name="degrees"/>: (x cos + y sin, -x sin + y cos).</summary>
    public static Vector2 TurnClockwise(Vector2 v, float degrees)
    {
        float radians = float.DegreesToRadians(degrees);
        float sin = MathF.Sin(radians);
        float cos = MathF.Cos(radians);
        return new Vector2(v.X * cos + v.Y * sin, -v.X * sin + v.Y * cos);
    }

    /// <summary>Degrees in 0..180; 0 when either vector is (near) zero.</summary>
    public static float UnsignedAngle(Vector2 u, Vector2 v)
    {
        float lengths = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (lengths < MinLengthProduct)
        {
            return 0f;
        }
        float cosine = Math.Clamp(Vector2.Dot(u, v) / lengths, -1f, 1f);
        return float.RadiansToDegrees((float)Math.Acos(cosine));
    }
}
