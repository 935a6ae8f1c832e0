using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// Where on screen the sky can still show once the opaque scene is drawn, so that the sky's quad is rasterised
/// only there (scissored) instead of depth-tested over the whole window: a software renderer pays for every
/// block of pixels a triangle touches, even where the depth test then rejects all of them.
/// </summary>
/// <remarks>
/// The screen is cut into square tiles; a tile is known hidden when one large opaque static face, facing the
/// camera and clipped to what lies between the near plane and the sky, contains the whole tile. A face is a
/// triangle, or the convex polygon that coplanar triangles tile exactly (a ground cut into cells for its pattern
/// is one face again, with no seams between its cells). The sky is then drawn in a few horizontal bands that
/// hold every tile not known hidden: the very quad it always was, cut by the scissor, so every pixel it draws is
/// the colour it had. Tiles on the seams between faces stay open (the answer is conservative, never wrong); only
/// the largest faces are tried, which in a park is the ground.
/// </remarks>
internal sealed class SkyCover
{
    /// <summary>Side of a tile, in pixels.</summary>
    public const int Tile = 16;

    /// <summary>At most this many bands (one draw each).</summary>
    public const int MaxBands = 3;

    /// <summary>Faces smaller than this (square metres) are not tried: they hide little sky and cost a test each.</summary>
    public const float MinArea = 0.5f;

    /// <summary>At most this many faces, the largest.</summary>
    public const int MaxOccluders = 64;

    private readonly List<(Vector3[] Corners, Vector3 Front)> occluders = [];
    private bool[] hidden = [];
    private readonly SkyBands spans = new();
    private Vector3[] view = new Vector3[8];
    private Vector3[] clipped = new Vector3[8];
    private Vector2[] screen = new Vector2[8];
    private Vector2[] edgeNormals = new Vector2[8];
    private float[] edgeOffsets = new float[8];

    /// <summary>The faces tried, as chosen by <see cref="SetOccluders"/>.</summary>
    public int OccluderCount => occluders.Count;

    /// <summary>The bands of the last <see cref="Find"/>, in window pixels from the top left.</summary>
    public IReadOnlyList<Band> Bands => spans.Bands;

    /// <summary>
    /// Takes the largest faces of <paramref name="triangles"/> (<see cref="SkyFaces"/>), opaque static ones in world
    /// space wound as drawn: the front, which the GPU does not cull, is the side their cross product (b - a) x (c - a)
    /// points to. Only triangles of one <c>Source</c> (a renderer) are joined into one face.
    /// </summary>
    public void SetOccluders(IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int Source)> triangles)
    {
        occluders.Clear();
        occluders.AddRange(SkyFaces.Of(triangles, MinArea, MaxOccluders));
    }

    /// <summary>
    /// The bands of the window (<paramref name="width"/> by <paramref name="height"/> pixels) where the sky, a
    /// quad at <paramref name="skyDistance"/> along the view, may show; none when the occluders hide it all. The
    /// camera at <paramref name="eye"/> looks along <paramref name="forward"/> with a vertical field of view of
    /// <paramref name="fieldOfView"/> degrees.
    /// </summary>
    public IReadOnlyList<Band> Find(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float fieldOfView, float near, float skyDistance, int width, int height)
    {
        int columns = (width + Tile - 1) / Tile;
        int rows = (height + Tile - 1) / Tile;
        spans.Begin(Math.Max(0, rows));
        if (columns <= 0 || rows <= 0)
        {
            return spans.Merge(0, width, height);
        }
        if (hidden.Length < columns * rows)
        {
            hidden = new bool[columns * rows];
        }
        Array.Clear(hidden, 0, columns * rows);
        float focal = height / 2f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        // Clipped a little inside both planes: the depth buffer's own rounding near the sky stays clear of it.
        float from = near * 1.01f;
        float to = skyDistance * 0.99f;
        foreach (var (corners, front) in occluders)
        {
            if (!(Vector3.Dot(front, eye - corners[0]) > 0))
            {
                continue;
            }
            int n = corners.Length;
            EnsureRoom(n + 2);
            for (int k = 0; k < n; k++)
            {
                view[k] = ToView(corners[k], eye, right, up, forward);
            }
            n = Clip(view.AsSpan(0, n), clipped, from, keepAbove: true);
            n = Clip(clipped.AsSpan(0, n), view, to, keepAbove: false);
            if (n < 3)
            {
                continue;
            }
            for (int k = 0; k < n; k++)
            {
                var p = view[k];
                screen[k] = new Vector2(width / 2f + p.X / p.Z * focal, height / 2f - p.Y / p.Z * focal);
            }
            Cover(screen.AsSpan(0, n), columns, rows, width, height);
        }
        // Each row's open span of tiles, then rows merged into bands.
        for (int r = 0; r < rows; r++)
        {
            int first = -1, last = -2;
            for (int col = 0; col < columns; col++)
            {
                if (!hidden[r * columns + col])
                {
                    if (first < 0)
                    {
                        first = col;
                    }
                    last = col;
                }
            }
            spans.SetRow(r, first, last);
        }
        return spans.Merge(rows, width, height);
    }

    /// <summary>Room for a clipped polygon of <paramref name="corners"/> corners in the work arrays (a face's corners and two per plane cut).</summary>
    private void EnsureRoom(int corners)
    {
        if (view.Length < corners)
        {
            view = new Vector3[corners];
            clipped = new Vector3[corners];
            screen = new Vector2[corners];
            edgeNormals = new Vector2[corners];
            edgeOffsets = new float[corners];
        }
    }

    /// <summary>A world point in the camera's terms: right, up, and along the view.</summary>
    private static Vector3 ToView(Vector3 p, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    /// <summary>The part of a convex polygon (view space) on one side of the plane z = <paramref name="plane"/>; its corner count.</summary>
    private static int Clip(ReadOnlySpan<Vector3> polygon, Span<Vector3> into, float plane, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            bool pIn = keepAbove ? p.Z >= plane : p.Z <= plane;
            bool qIn = keepAbove ? q.Z >= plane : q.Z <= plane;
            if (pIn && n < into.Length)
            {
                into[n++] = p;
            }
            if (pIn != qIn && n < into.Length)
            {
                into[n++] = Vector3.Lerp(p, q, (plane - p.Z) / (q.Z - p.Z));
            }
        }
        return n;
    }

    /// <summary>Marks the tiles wholly inside a convex polygon in window pixels.</summary>
    private void Cover(ReadOnlySpan<Vector2> polygon, int columns, int rows, int width, int height)
    {
        float area = 0;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < polygon.Length; i++)
        {
            area += SkyFaces.Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
            min = Vector2.Min(min, polygon[i]);
            max = Vector2.Max(max, polygon[i]);
        }
        // Far off screen the float arithmetic loses the pixel; such a polygon is left untried.
        if (!(MathF.Abs(area) > 1) || !(max.X - min.X < 1e6f) || !(max.Y - min.Y < 1e6f))
        {
            return;
        }
        var normals = edgeNormals.AsSpan();
        var offsets = edgeOffsets.AsSpan();
        for (int i = 0; i < polygon.Length; i++)
        {
            // Wound with a negative area the inside lies to the right of each edge; the other way, to the left.
            (normals[i], offsets[i]) = Edge(polygon[i], polygon[(i + 1) % polygon.Length], area < 0 ? 1 : -1);
        }
        int r0 = Math.Max(0, (int)MathF.Floor(min.Y / Tile));
        int r1 = Math.Min(rows - 1, (int)MathF.Floor(max.Y / Tile));
        int edges = polygon.Length;
        for (int r = r0; r <= r1; r++)
        {
            // A tile is inside when its four corners are: the x both its top and bottom edges allow.
            var (lo0, hi0) = Across(edgeNormals, edgeOffsets, edges, r * Tile);
            var (lo1, hi1) = Across(edgeNormals, edgeOffsets, edges, Math.Min(height, (r + 1) * Tile));
            float lo = MathF.Max(lo0, lo1);
            float hi = MathF.Min(hi0, hi1);
            int first = Math.Max(0, (int)MathF.Ceiling(lo / Tile));
            for (int col = first; col < columns && Math.Min(width, (col + 1) * Tile) <= hi; col++)
            {
                hidden[r * columns + col] = true;
            }
        }
    }

    /// <summary>The x a point on row <paramref name="y"/> may take to lie inside every edge: from, to (to below from when none).</summary>
    private static (float Lo, float Hi) Across(Vector2[] normals, float[] offsets, int edges, float y)
    {
        float lo = float.MinValue, hi = float.MaxValue;
        for (int i = 0; i < edges; i++)
        {
            var n = normals[i];
            // n . (x, y) >= k, solved for x.
            float rest = offsets[i] - n.Y * y;
            if (n.X > 1e-9f)
            {
                lo = MathF.Max(lo, rest / n.X);
            }
            else if (n.X < -1e-9f)
            {
                hi = MathF.Min(hi, rest / n.X);
            }
            else if (rest > 0)
            {
                return (1, 0);
            }
        }
        return (lo, hi);
    }

    /// <summary>
    /// The edge from <paramref name="p"/> to <paramref name="q"/> as n . x >= k for the inside, with a pixel of
    /// margin, so float differences from the GPU's own arithmetic cannot open a pixel the test called hidden.
    /// </summary>
    private static (Vector2 Normal, float Offset) Edge(Vector2 p, Vector2 q, float side)
    {
        var along = q - p;
        float length = along.Length();
        var n = side * new Vector2(along.Y, -along.X) / Math.Max(length, 1e-12f);
        return (n, Vector2.Dot(n, p) + 1f);
    }

    /// <summary>A rectangle of window pixels, from the top left.</summary>
    internal readonly record struct Band(int X, int Y, int Width, int Height);
}
