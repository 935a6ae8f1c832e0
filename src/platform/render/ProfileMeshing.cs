using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// Turns the ramps' profiles into meshes: pushed along z with closed sides and bottom, or swept
/// around a rounded floor outline.
/// </summary>
internal static class ProfileMeshing
{
    /// <summary>
    /// Pushes a profile along z over <paramref name="width"/>: each run becomes a strip, the sides are
    /// the area under the profile cut in columns, and a bottom closes it.
    /// </summary>
    internal static MeshData Extrude(List<ProfileShapes.ProfilePoint[]> profile, float width)
    {
        var b = new MeshBuilder();
        float z0 = -width / 2;
        float z1 = width / 2;
        foreach (var run in profile)
        {
            int baseIndex = b.VertexCount;
            foreach (var p in run)
            {
                var normal = new Vector3(p.NormalX, p.NormalY, 0);
                b.AddVertex(new Vector3(p.X, p.Y, z0), normal);
                b.AddVertex(new Vector3(p.X, p.Y, z1), normal);
            }
            for (int i = 0; i + 1 < run.Length; i++)
            {
                int a = baseIndex + 2 * i;
                b.AddQuad(a, a + 1, a + 3, a + 2);
            }
        }

        // The profile is ordered by x, so the cross-section is the area between it and the ground: cut
        // into columns between the x positions ("stations") where the profile has points.
        var stations = Stations(profile);
        foreach (float z in (ReadOnlySpan<float>)[z0, z1])
        {
            var normal = new Vector3(0, 0, z < 0 ? -1 : 1);
            for (int s = 0; s + 1 < stations.Count; s++)
            {
                AddColumn(b, stations[s], stations[s + 1], z, normal);
            }
        }
        // The bottom has a vertex under every station so that its edges meet the sides' edges exactly.
        for (int s = 0; s + 1 < stations.Count; s++)
        {
            float x0 = stations[s].X;
            float x1 = stations[s + 1].X;
            b.AddFlatQuad(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1), -Vector3.UnitY);
        }
        return b.Build();
    }

    /// <summary>The profile's points grouped by x, each group's heights in profile order.</summary>
    private static List<(float X, List<float> Heights)> Stations(List<ProfileShapes.ProfilePoint[]> profile)
    {
        var stations = new List<(float X, List<float> Heights)>();
        foreach (var run in profile)
        {
            foreach (var p in run)
            {
                if (stations.Count > 0 && MathF.Abs(stations[^1].X - p.X) <= 1e-6f)
                {
                    var heights = stations[^1].Heights;
                    if (MathF.Abs(heights[^1] - p.Y) > 1e-6f)
                    {
                        heights.Add(p.Y);
                    }
                }
                else
                {
                    stations.Add((p.X, [p.Y]));
                }
            }
        }
        return stations;
    }

    /// <summary>
    /// One column of a side: from the ground up to where the profile leaves station <paramref name="left"/>
    /// and meets station <paramref name="right"/>. Each vertical edge carries every point its station has
    /// below that height, so the side meets the vertical walls and the next column edge to edge.
    /// </summary>
    private static void AddColumn(MeshBuilder b, (float X, List<float> Heights) left, (float X, List<float> Heights) right, float z, Vector3 normal)
    {
        var leftChain = Chain(left.Heights, left.Heights[^1]);
        var rightChain = Chain(right.Heights, right.Heights[0]);
        int[] l = new int[leftChain.Count];
        int[] r = new int[rightChain.Count];
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = b.AddVertex(new Vector3(left.X, leftChain[i], z), normal);
        }
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = b.AddVertex(new Vector3(right.X, rightChain[i], z), normal);
        }
        // Zip the two edges from the ground up, always climbing the side whose next point is lower.
        int li = 0;
        int ri = 0;
        while (li + 1 < l.Length || ri + 1 < r.Length)
        {
            bool climbLeft = ri + 1 >= r.Length || (li + 1 < l.Length && leftChain[li + 1] <= rightChain[ri + 1]);
            if (climbLeft)
            {
                b.AddTriangle(l[li], r[ri], l[li + 1]);
                li++;
            }
            else
            {
                b.AddTriangle(l[li], r[ri], r[ri + 1]);
                ri++;
            }
        }
    }

    private static List<float> Chain(List<float> heights, float top)
    {
        var chain = new List<float> { 0 };
        foreach (float h in heights)
        {
            if (h > 1e-6f && h <= top + 1e-6f)
            {
                chain.Add(h);
            }
        }
        chain.Sort();
        return chain;
    }

    /// <summary>Sweeps one smooth run of a wall profile around the closed floor outline.</summary>
    internal static void Sweep(MeshBuilder b, ProfileShapes.ProfilePoint[] run, List<(Vector2 Point, Vector2 Normal)> outline)
    {
        int ring = outline.Count;
        int baseIndex = b.VertexCount;
        foreach (var p in run)
        {
            foreach (var (point, outward) in outline)
            {
                Vector2 at = point + outward * p.X;
                var normal = new Vector3(outward.X * p.NormalX, p.NormalY, outward.Y * p.NormalX);
                b.AddVertex(new Vector3(at.X, p.Y, at.Y), normal);
            }
        }
        for (int i = 0; i + 1 < run.Length; i++)
        {
            for (int k = 0; k < ring; k++)
            {
                int a = baseIndex + i * ring + k;
                int next = baseIndex + i * ring + (k + 1) % ring;
                b.AddQuad(a, next, next + ring, a + ring);
            }
        }
    }

    /// <summary>Largest outline cut into short edges (the cut takes time as the cube of the corners); a larger one gets the fan.</summary>
    internal const int MaxShortEdgedCap = 160;

    /// <summary>
    /// A flat convex cap over <paramref name="outline"/> at height <paramref name="y"/>, facing <paramref name="normal"/>:
    /// a fan from the middle, or with <paramref name="shortEdges"/> the triangulation whose edges add up to the least
    /// length (the same surface in fewer, fatter triangles near the middle; the sum of a fan's spokes, for a round
    /// floor, is about twice as long).
    /// </summary>
    internal static void Cap(MeshBuilder b, List<(Vector2 Point, Vector2 Normal)> outline, float y, Vector3 normal, bool shortEdges)
    {
        int n = outline.Count;
        if (!shortEdges || n < 3 || n > MaxShortEdgedCap)
        {
            int centre = b.AddVertex(new Vector3(0, y, 0), normal);
            int ring = b.VertexCount;
            foreach (var (p, _) in outline)
            {
                b.AddVertex(new Vector3(p.X, y, p.Y), normal);
            }
            for (int k = 0; k < n; k++)
            {
                b.AddTriangle(centre, ring + k, ring + (k + 1) % n);
            }
            return;
        }
        int first = b.VertexCount;
        foreach (var (p, _) in outline)
        {
            b.AddVertex(new Vector3(p.X, y, p.Y), normal);
        }
        // Least total length of the inner edges, over every triangulation of the convex polygon: best[i, j] is the
        // least for the polygon i..j, split by the triangle (i, k, j).
        var best = new float[n, n];
        var split = new int[n, n];
        for (int span = 2; span < n; span++)
        {
            for (int i = 0; i + span < n; i++)
            {
                int j = i + span;
                best[i, j] = float.MaxValue;
                for (int k = i + 1; k < j; k++)
                {
                    float cost = best[i, k] + best[k, j] + (k - i > 1 ? Length(i, k) : 0) + (j - k > 1 ? Length(k, j) : 0);
                    if (cost < best[i, j])
                    {
                        best[i, j] = cost;
                        split[i, j] = k;
                    }
                }
            }
        }
        AddSplit(0, n - 1);

        float Length(int i, int j) => Vector2.Distance(outline[i].Point, outline[j].Point);

        void AddSplit(int i, int j)
        {
            if (j - i < 2)
            {
                return;
            }
            int k = split[i, j];
            b.AddTriangle(first + i, first + k, first + j);
            AddSplit(i, k);
            AddSplit(k, j);
        }
    }

    /// <summary>
    /// The floor's edge, counter-clockwise seen from above, with outward normals. Straight sides need
    /// no points of their own: the corner arcs' ends bound them.
    /// </summary>
    internal static List<(Vector2 Point, Vector2 Normal)> RoundedRectangle(float halfX, float halfZ, float cornerRadius, int cornerSegments)
    {
        float r = Math.Min(cornerRadius, Math.Min(halfX, halfZ));
        var points = new List<(Vector2, Vector2)>();
        ReadOnlySpan<(float Cx, float Cz, float Start)> corners =
        [
            (halfX - r, halfZ - r, 0f),
            (-(halfX - r), halfZ - r, MathF.PI / 2),
            (-(halfX - r), -(halfZ - r), MathF.PI),
            (halfX - r, -(halfZ - r), 3 * MathF.PI / 2),
        ];
        foreach (var (cx, cz, start) in corners)
        {
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = start + MathF.PI / 2 * i / cornerSegments;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = new Vector2(cx, cz) + n * r;
                // A fully round floor has its arcs meet: drop the doubled point.
                if (points.Count > 0 && Vector2.DistanceSquared(points[^1].Item1, p) < 1e-12f && Vector2.DistanceSquared(points[^1].Item2, n) < 1e-12f)
                {
                    continue;
                }
                points.Add((p, n));
            }
        }
        if (points.Count > 1 && Vector2.DistanceSquared(points[0].Item1, points[^1].Item1) < 1e-12f && Vector2.DistanceSquared(points[0].Item2, points[^1].Item2) < 1e-12f)
        {
            points.RemoveAt(points.Count - 1);
        }
        return points;
    }
}
