using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The faces <see cref="SkyCover"/> tries: the triangles of each renderer grouped by plane, and a plane's group
/// that tiles its convex hull exactly (its areas add up to the hull's: a face cut into cells for its pattern, a
/// floor drawn as a fan) taken as that one polygon, so the seams between its triangles hide the sky too.
/// </summary>
internal static class SkyFaces
{
    /// <summary>
    /// The faces of <paramref name="triangles"/> at least <paramref name="minArea"/> square metres, the largest
    /// <paramref name="most"/> of them, each with its front (the triangles' cross product, not normalised).
    /// </summary>
    public static List<(Vector3[] Corners, Vector3 Front)> Of(IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int Source)> triangles, float minArea, int most)
    {
        var faces = new List<(Vector3[] Corners, Vector3 Front, float Area)>();
        var planes = new Dictionary<(int, int, int, int, int), List<(Vector3 A, Vector3 B, Vector3 C)>>();
        foreach (var (a, b, c, source) in triangles)
        {
            var t = (A: a, B: b, C: c);
            var cross = Vector3.Cross(t.B - t.A, t.C - t.A);
            float length = cross.Length();
            if (!(length > 1e-9f))
            {
                continue;
            }
            var n = cross / length;
            var key = (source, (int)MathF.Round(n.X * 1000), (int)MathF.Round(n.Y * 1000), (int)MathF.Round(n.Z * 1000), (int)MathF.Round(Vector3.Dot(n, t.A) * 1000));
            if (!planes.TryGetValue(key, out var list))
            {
                planes[key] = list = [];
            }
            list.Add(t);
        }
        foreach (var group in planes.Values)
        {
            if (group.Count > 1 && Hull(group) is { } hull)
            {
                faces.Add(hull);
                continue;
            }
            foreach (var t in group)
            {
                var cross = Vector3.Cross(t.B - t.A, t.C - t.A);
                faces.Add(([t.A, t.B, t.C], cross, cross.Length() / 2));
            }
        }
        return [.. faces.Where(f => f.Area >= minArea).OrderByDescending(f => f.Area).Take(most).Select(f => (f.Corners, f.Front))];
    }

    /// <summary>
    /// The convex polygon that coplanar <paramref name="group"/> tiles, when their areas add up to its own (they
    /// fill it with no gap, as a cut-up face does); null when they do not.
    /// </summary>
    private static (Vector3[] Corners, Vector3 Front, float Area)? Hull(List<(Vector3 A, Vector3 B, Vector3 C)> group)
    {
        var front = Vector3.Cross(group[0].B - group[0].A, group[0].C - group[0].A);
        var n = Vector3.Normalize(front);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        float sum = 0;
        var points = new List<(Vector2 At, Vector3 Corner)>();
        foreach (var (a, b, c) in group)
        {
            sum += Vector3.Cross(b - a, c - a).Length() / 2;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                points.Add((new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)), p));
            }
        }
        points.Sort((x, y) => x.At.X != y.At.X ? x.At.X.CompareTo(y.At.X) : x.At.Y.CompareTo(y.At.Y));
        // Andrew's monotone chain: lower then upper hull, collinear points dropped.
        var hull = new List<(Vector2 At, Vector3 Corner)>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int i = 0; i < points.Count; i++)
            {
                var p = pass == 0 ? points[i] : points[points.Count - 1 - i];
                while (hull.Count >= start + 2 && Cross(hull[^1].At - hull[^2].At, p.At - hull[^2].At) <= 1e-6f)
                {
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        if (hull.Count < 3)
        {
            return null;
        }
        float area = 0;
        for (int i = 0; i < hull.Count; i++)
        {
            area += Cross(hull[i].At, hull[(i + 1) % hull.Count].At);
        }
        area = MathF.Abs(area) / 2;
        if (MathF.Abs(area - sum) > 1e-3f * Math.Max(area, 1e-6f))
        {
            return null;
        }
        return (hull.Select(h => h.Corner).ToArray(), front, area);
    }

    /// <summary>The z of the cross product of two plane vectors: twice the signed area they span.</summary>
    internal static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
