using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Where the sky may show: a tile is called hidden only when one front-facing occluder between the near plane
/// and the sky holds all of it, so every pixel left out of the bands is one the occluders cover.
/// </summary>
public class SkyCoverTests
{
    private const int Width = 320;
    private const int Height = 180;
    private const float Fov = 60;
    private const float Near = 0.1f;
    private const float Sky = 490;

    // A 200 m square of ground at y = 0, wound to face up, in two triangles; and beside it at x = 100 to 300 a
    // second one a centimetre lower, whose seam with the first no single face covers.
    private static readonly (Vector3, Vector3, Vector3, int)[] Ground =
    [
        (new(-100, 0, -100), new(-100, 0, 100), new(100, 0, 100), 0),
        (new(-100, 0, -100), new(100, 0, 100), new(100, 0, -100), 0),
        (new(100, -0.01f, -100), new(100, -0.01f, 100), new(300, -0.01f, 100), 1),
        (new(100, -0.01f, -100), new(300, -0.01f, 100), new(300, -0.01f, -100), 1),
    ];

    public static TheoryData<string, Vector3, float, float, float> Views => new()
    {
        // Name, eye, pitch down (degrees), least and most share of the window left to the sky.
        { "looking level from above the middle: the sky above the far edge", new Vector3(0, 2, 0), 0, 0.3f, 0.7f },
        { "looking down at the ground: no sky", new Vector3(0, 10, 0), 80, 0, 0 },
        { "looking down at a seam of two grounds: its tiles only", new Vector3(100, 10, 0), 80, 0.01f, 0.2f },
        { "from under the ground its back faces the camera: all sky", new Vector3(0, -2, 0), 0, 1, 1 },
        { "beyond the sky's distance the ground hides nothing", new Vector3(0, 2, -700), 0, 1, 1 },
        { "from beside the ground's edge, looking along it", new Vector3(-100, 1, -120), 5, 0.4f, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Bands_LeaveOutOnlyCoveredPixels(string name, Vector3 eye, float pitch, float least, float most)
    {
        var cover = new SkyCover();
        cover.SetOccluders(Ground);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180);
        var (right, up, forward) = (Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        var bands = cover.Find(eye, right, up, forward, Fov, Near, Sky, Width, Height);

        double share = bands.Sum(b => (double)b.Width * b.Height) / (Width * Height);
        Assert.True(share >= least - 1e-9 && share <= most + 1e-9, $"{name}: the sky's bands cover {share:P1}");
        Assert.True(bands.Count <= SkyCover.MaxBands, name + ": " + bands.Count + " bands");
        float focal = Height / 2f / MathF.Tan(Fov * MathF.PI / 360);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (bands.Any(b => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height))
                {
                    continue;
                }
                // Left out: the ray through the pixel's centre meets the ground's front, nearer than the sky.
                var ray = Vector3.Normalize(forward * focal + right * (x + 0.5f - Width / 2f) - up * (y + 0.5f - Height / 2f));
                Assert.True(eye.Y > 0 && ray.Y < 0, $"{name}: pixel ({x}, {y}) left out but looks away from the ground");
                var hit = eye + ray * (eye.Y / -ray.Y);
                Assert.True(hit.X >= -100 && hit.X <= 300 && MathF.Abs(hit.Z) <= 100 && Vector3.Dot(hit - eye, forward) < Sky,
                    $"{name}: pixel ({x}, {y}) left out but its ray meets no ground");
            }
        }
    }

    [Fact]
    public void Find_AllocatesNothing_OnceItHasRun()
    {
        var cover = new SkyCover();
        cover.SetOccluders(Ground);
        var forward = Vector3.Normalize(new Vector3(0, -0.3f, 1));
        var right = Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        cover.Find(new Vector3(0, 2, 0), right, up, forward, Fov, Near, Sky, Width, Height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            cover.Find(new Vector3(i, 2, 0), right, up, forward, Fov, Near, Sky, Width, Height);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(cover.Bands);
    }

    public static TheoryData<string, (Vector3, Vector3, Vector3, int)[], int> Faces => new()
    {
        { "two grounds of two triangles each: one face each", Ground, 2 },
        // An L of three unit squares (six triangles) is not convex: its triangles stay faces of their own.
        { "coplanar triangles that do not fill their hull", [.. Square(0, 0, 0), .. Square(1, 0, 0), .. Square(0, 1, 0)], 6 },
        { "a square of four cells, one renderer's", [.. Square(0, 0, 0), .. Square(1, 0, 0), .. Square(0, 1, 0), .. Square(1, 1, 0)], 1 },
        // Each renderer's own are joined, never two renderers': a floor on a ground hides only where it lies.
        { "two renderers' squares side by side", [.. Square(0, 0, 0), .. Square(1, 0, 1)], 2 },
        { "small triangles are not tried", [(new(0, 0, 0), new(0, 0, 0.5f), new(0.5f, 0, 0), 0)], 0 },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void CoplanarTriangles_ThatFillAConvexPolygon_AreOneFace(string name, (Vector3, Vector3, Vector3, int)[] triangles, int faces)
    {
        var cover = new SkyCover();
        cover.SetOccluders(triangles);
        Assert.True(faces == cover.OccluderCount, name + ": " + cover.OccluderCount + " faces");
    }

    /// <summary>A unit square at (<paramref name="x"/>, <paramref name="z"/>) on y = 0, facing up, wound as drawn, of renderer <paramref name="source"/>.</summary>
    private static (Vector3, Vector3, Vector3, int)[] Square(float x, float z, int source) =>
    [
        (new(x, 0, z), new(x, 0, z + 1), new(x + 1, 0, z + 1), source),
        (new(x, 0, z), new(x + 1, 0, z + 1), new(x + 1, 0, z), source),
    ];
}
