using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>The shade each kind of surface gives a cell of the world grid, and the lip band on top of it.</summary>
internal readonly struct SurfacePattern
{
    private readonly SurfaceKind kind;
    private readonly float variation;
    private readonly int along;
    private readonly Color color;
    private readonly Vector3 origin;

    /// <param name="length">The shape's own x in the world: planks lie across it.</param>
    /// <param name="origin">Where the shape stands: metal takes one shade per piece from it.</param>
    public SurfacePattern(SurfaceStyle style, Vector3 length, Vector3 origin, Color color)
    {
        kind = style.kind;
        this.origin = origin;
        variation = style.variation;
        this.color = color;
        Vector3 l = Vector3.Abs(length);
        along = l.X >= l.Y && l.X >= l.Z ? 0 : l.Y >= l.Z ? 1 : 2;
    }

    /// <summary>Whether cells are cut along world axis <paramref name="axis"/> (0 x, 1 y, 2 z).</summary>
    /// <remarks>
    /// Concrete and grass are cut across the ground (x and z): slabs and patches on top, panels on the sides.
    /// Metal is never cut: rails and copings are long thin triangles that cuts would multiply, so each piece
    /// takes a shade of its own and a run of copings alternates.
    /// </remarks>
    public bool CutsAlong(int axis) => kind switch
    {
        SurfaceKind.Concrete or SurfaceKind.Grass => axis != 1,
        SurfaceKind.Wood => axis == along,
        _ => false,
    };

    /// <summary>The colour of the cell holding <paramref name="point"/>.</summary>
    public Color CellShade(Vector3 point, float cell)
    {
        if (kind == SurfaceKind.Plain || variation == 0)
        {
            return color;
        }
        if (kind == SurfaceKind.Metal)
        {
            point = origin * 4;
            cell = 1;
        }
        int x = CutsAlong(0) || kind == SurfaceKind.Metal ? (int)MathF.Floor(point.X / cell) : 0;
        int y = CutsAlong(1) || kind == SurfaceKind.Metal ? (int)MathF.Floor(point.Y / cell) : 0;
        int z = CutsAlong(2) || kind == SurfaceKind.Metal ? (int)MathF.Floor(point.Z / cell) : 0;
        return Shade(Noise(x, y, z, 0x9E37), Noise(x, y, z, 0x7F4A));
    }

    /// <summary>
    /// Concrete and grass are shaded per corner, not per cell: the noise at the grid's crossings blended in
    /// between, so patches fade into each other instead of tiling, and a finely curved wall (whose small
    /// triangles are not cut) is mottled as smoothly as a cut floor.
    /// </summary>
    public bool ShadesCorners => kind is SurfaceKind.Grass or SurfaceKind.Concrete;

    /// <summary>The colour at <paramref name="point"/> of a surface that <see cref="ShadesCorners"/>.</summary>
    public Color CornerShade(Vector3 point, float cell)
    {
        if (variation == 0)
        {
            return color;
        }
        Vector3 g = point / cell;
        Vector3 f = new(MathF.Floor(g.X), MathF.Floor(g.Y), MathF.Floor(g.Z));
        Vector3 w = g - f;
        int x = (int)f.X;
        int y = (int)f.Y;
        int z = (int)f.Z;
        float t = 0;
        float u = 0;
        for (int corner = 0; corner < 8; corner++)
        {
            int dx = corner & 1;
            int dy = (corner >> 1) & 1;
            int dz = corner >> 2;
            float weight = (dx == 1 ? w.X : 1 - w.X) * (dy == 1 ? w.Y : 1 - w.Y) * (dz == 1 ? w.Z : 1 - w.Z);
            if (weight > 0)
            {
                t += weight * Noise(x + dx, y + dy, z + dz, 0x9E37);
                u += weight * Noise(x + dx, y + dy, z + dz, 0x7F4A);
            }
        }
        return Shade(t, u);
    }

    private Color Shade(float t, float u)
    {
        float v = variation;
        return kind switch
        {
            // Lighter and darker greys, the hue kept.
            SurfaceKind.Concrete => Scale(color, 1 + v * t, 1 + v * t, 1 + v * t),
            // Patches: brighter or darker, and leaning toward yellow (more red, less blue) or toward blue-green.
            SurfaceKind.Grass => Scale(color, 1 + v * (t + 0.8f * u), 1 + v * t, 1 + v * (t - 0.8f * u)),
            // Planks: strongly apart, the warm channels more than the blue.
            SurfaceKind.Wood => Scale(color, 1 + v * t, 1 + v * 0.9f * t, 1 + v * 0.7f * t),
            // A faint shade per piece, leaning cool or warm.
            SurfaceKind.Metal => Scale(color, 1 + v * (t - 0.3f * u), 1 + v * t, 1 + v * (t + 0.3f * u)),
            _ => color,
        };
    }

    /// <summary>A lip's band: toward white by <paramref name="amount"/> above 0, toward black below 0.</summary>
    public static Color Band(Color c, float amount)
    {
        if (amount == 0)
        {
            return c;
        }
        if (amount > 0)
        {
            return new Color(Toward(c.R, 255, amount), Toward(c.G, 255, amount), Toward(c.B, 255, amount), c.A);
        }
        return new Color(Toward(c.R, 0, -amount), Toward(c.G, 0, -amount), Toward(c.B, 0, -amount), c.A);
    }

    private static byte Toward(byte from, int to, float t) => (byte)Math.Clamp((int)MathF.Round(from + (to - from) * t), 0, 255);

    private static Color Scale(Color c, float r, float g, float b) => new(Channel(c.R, r), Channel(c.G, g), Channel(c.B, b), c.A);

    private static byte Channel(byte v, float factor) => (byte)Math.Clamp((int)MathF.Round(v * factor), 0, 255);

    /// <summary>A value in -1..1 that depends only on the cell and the seed: the same pattern in every run.</summary>
    internal static float Noise(int x, int y, int z, uint seed)
    {
        uint h = seed;
        h ^= (uint)x * 0x8DA6B343u;
        h ^= (uint)y * 0xD8163841u;
        h ^= (uint)z * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
