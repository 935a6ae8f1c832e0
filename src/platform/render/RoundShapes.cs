using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>Shapes of revolution: cylinder, capsule, sphere and the rail (a cylinder along x).</summary>
internal static class RoundShapes
{
    /// <summary>A cylinder along y (x for a rail); without <paramref name="ends"/>, its side alone, an open tube.</summary>
    public static MeshData Cylinder(float radius, float height, int segments, bool alongX, bool ends = true)
    {
        var b = new MeshBuilder();
        int n = Math.Max(3, segments);
        float half = height / 2;
        int side = b.VertexCount;
        for (int i = 0; i <= n; i++)
        {
            var (x, z) = Circle(i, n);
            var normal = new Vector3(x, 0, z);
            b.AddVertex(Orient(new Vector3(x * radius, -half, z * radius), alongX), Orient(normal, alongX));
            b.AddVertex(Orient(new Vector3(x * radius, half, z * radius), alongX), Orient(normal, alongX));
        }
        for (int i = 0; i < n; i++)
        {
            int a = side + 2 * i;
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
        if (!ends)
        {
            return b.Build();
        }
        foreach (float y in (ReadOnlySpan<float>)[-half, half])
        {
            var normal = Orient(new Vector3(0, MathF.Sign(y), 0), alongX);
            int centre = b.AddVertex(Orient(new Vector3(0, y, 0), alongX), normal);
            int rim = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                var (x, z) = Circle(i, n);
                b.AddVertex(Orient(new Vector3(x * radius, y, z * radius), alongX), normal);
            }
            for (int i = 0; i < n; i++)
            {
                b.AddTriangle(centre, rim + i, rim + (i + 1) % n);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Two hemispheres around a straight middle of <paramref name="height"/> - 2 <paramref name="radius"/>;
    /// with no middle it is a sphere. Rings run from the bottom pole to the top; the equator appears
    /// twice, once per hemisphere, so the middle is a plain strip between them.
    /// </summary>
    public static MeshData Capsule(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        int n = Math.Max(3, segments);
        int quarter = Math.Max(1, n / 4);
        float middle = Math.Max(0, height / 2 - radius);
        int rings = 0;
        int first = b.VertexCount;
        for (int hemisphere = 0; hemisphere < 2; hemisphere++)
        {
            float offset = hemisphere == 0 ? -middle : middle;
            for (int j = 0; j <= quarter; j++)
            {
                float latitude = hemisphere == 0 ? -MathF.PI / 2 + MathF.PI / 2 * j / quarter : MathF.PI / 2 * j / quarter;
                float ringRadius = MathF.Cos(latitude);
                float y = MathF.Sin(latitude);
                for (int i = 0; i <= n; i++)
                {
                    var (x, z) = Circle(i, n);
                    var normal = new Vector3(x * ringRadius, y, z * ringRadius);
                    b.AddVertex(normal * radius + new Vector3(0, offset, 0), normal);
                }
                rings++;
            }
        }
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = first + r * (n + 1) + i;
                int above = a + n + 1;
                b.AddQuad(a, a + 1, above + 1, above);
            }
        }
        return b.Build();
    }

    private static (float X, float Z) Circle(int i, int n)
    {
        // The seam vertex (i == n) lands exactly on the first one so that the strip closes without a crack.
        float a = 2 * MathF.PI * (i % n) / n;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Turns y onto x (a quarter turn about z) for rails.</summary>
    private static Vector3 Orient(Vector3 v, bool alongX) => alongX ? new Vector3(v.Y, -v.X, v.Z) : v;
}
