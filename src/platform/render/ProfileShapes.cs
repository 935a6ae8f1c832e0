using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// Ramps built from a cross-section: a profile of smooth runs joined at sharp edges, either pushed
/// along z (wedge, quarter pipe, half pipe) or swept around a rounded outline (bowl).
/// </summary>
internal static class ProfileShapes
{
    /// <summary>One point of a profile: where it is in the cross-section and which way the surface faces there.</summary>
    internal readonly record struct ProfilePoint(float X, float Y, float NormalX, float NormalY);

    public static MeshData Wedge(ShapeDesc d)
    {
        float halfLength = d.size.X / 2;
        float h = d.size.Y;
        var slopeNormal = Vector2.Normalize(new Vector2(-h, d.size.X));
        var profile = new List<ProfilePoint[]>
        {
            Line(-halfLength, 0, halfLength, h, slopeNormal),
            Line(halfLength, h, halfLength, 0, Vector2.UnitX),
        };
        return Extrude(profile, d.size.Z);
    }

    public static MeshData QuarterPipe(ShapeDesc d)
    {
        float run = TransitionRun(d);
        float length = run + d.deck;
        var profile = new List<ProfilePoint[]>();
        AddRisingSide(profile, -length / 2, d, sign: 1);
        profile.Add(Line(length / 2, d.height, length / 2, 0, Vector2.UnitX));
        return Extrude(profile, d.size.Z);
    }

    public static MeshData HalfPipe(ShapeDesc d)
    {
        float run = TransitionRun(d);
        float side = run + d.deck;
        float half = side + d.flat / 2;
        var profile = new List<ProfilePoint[]>
        {
            Line(-half, 0, -half, d.height, -Vector2.UnitX),
        };
        // The left wall is the right one mirrored; its runs are built rising and then reversed so the
        // profile stays ordered by x.
        var left = new List<ProfilePoint[]>();
        AddRisingSide(left, -d.flat / 2, d, sign: -1);
        for (int i = left.Count - 1; i >= 0; i--)
        {
            var run2 = left[i];
            Array.Reverse(run2);
            profile.Add(run2);
        }
        if (d.flat > 0)
        {
            profile.Add(Line(-d.flat / 2, 0, d.flat / 2, 0, Vector2.UnitY));
        }
        AddRisingSide(profile, d.flat / 2, d, sign: 1);
        profile.Add(Line(half, d.height, half, 0, Vector2.UnitX));
        return Extrude(profile, d.size.Z);
    }

    public static MeshData Bowl(ShapeDesc d)
    {
        var b = new MeshBuilder();
        // Corners as finely divided as the wall's curve, so the surface turns as smoothly around as up.
        var outline = RoundedRectangle(d.size.X / 2, d.size.Z / 2, d.cornerRadius, Math.Max(2, d.segments));

        // The floor is convex: a fan from its centre.
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY);
        int first = b.VertexCount;
        foreach (var (p, _) in outline)
        {
            b.AddVertex(new Vector3(p.X, 0, p.Y), Vector3.UnitY);
        }
        for (int k = 0; k < outline.Count; k++)
        {
            b.AddTriangle(centre, first + k, first + (k + 1) % outline.Count);
        }

        // The wall's cross-section, measured outward from the floor's edge: the transition faces the
        // middle of the bowl (an inward normal), the rim faces up, the outside faces out.
        var profile = new List<ProfilePoint[]>();
        AddRisingSide(profile, 0, d, sign: 1);
        float outside = TransitionRun(d) + d.deck;
        profile.Add(Line(outside, d.height, outside, 0, Vector2.UnitX));
        profile.Add(Line(outside, 0, 0, 0, -Vector2.UnitY));
        foreach (var run in profile)
        {
            Sweep(b, run, outline);
        }
        return b.Build();
    }

    public static MeshData Island(ShapeDesc d)
    {
        var b = new MeshBuilder();
        var outline = RoundedRectangle(d.size.X / 2, d.size.Z / 2, d.cornerRadius, Math.Max(2, d.segments));
        int top = b.AddVertex(new Vector3(0, d.height, 0), Vector3.UnitY);
        int first = b.VertexCount;
        foreach (var (p, _) in outline)
        {
            b.AddVertex(new Vector3(p.X, d.height, p.Y), Vector3.UnitY);
        }
        for (int k = 0; k < outline.Count; k++)
        {
            b.AddTriangle(top, first + k, first + (k + 1) % outline.Count);
        }

        // The side's cross-section, measured outward from the top's edge: a quarter-pipe wall rising toward the
        // edge (facing out), built from the ground up and then reversed so that, like the bowl's, it runs outward.
        var wall = d.Clone();
        wall.deck = 0;
        float run = TransitionRun(d);
        var side = new List<ProfilePoint[]>();
        AddRisingSide(side, run, wall, sign: -1);
        foreach (var part in side)
        {
            Array.Reverse(part);
            Sweep(b, part, outline);
        }

        // The base is convex too: a fan facing down, out to the foot of the wall.
        int bottom = b.AddVertex(Vector3.Zero, -Vector3.UnitY);
        first = b.VertexCount;
        foreach (var (p, outward) in outline)
        {
            Vector2 foot = p + outward * run;
            b.AddVertex(new Vector3(foot.X, 0, foot.Y), -Vector3.UnitY);
        }
        for (int k = 0; k < outline.Count; k++)
        {
            b.AddTriangle(bottom, first + (k + 1) % outline.Count, first + k);
        }
        return b.Build();
    }

    /// <summary>How far the transition reaches along the ground before it turns vertical (or stops at the wall height).</summary>
    internal static float TransitionRun(ShapeDesc d) =>
        d.height >= d.radius ? d.radius : d.radius * MathF.Sin(TransitionAngle(d));

    private static float TransitionAngle(ShapeDesc d) =>
        d.height >= d.radius ? MathF.PI / 2 : MathF.Acos(1 - d.height / d.radius);

    /// <summary>
    /// Adds transition, vertical and deck of one wall, starting at the bottom at x = <paramref name="start"/>
    /// and rising toward +x (<paramref name="sign"/> 1, the surface facing -x) or toward -x (-1). The bowl
    /// uses x as the distance outward from its floor's edge.
    /// </summary>
    private static void AddRisingSide(List<ProfilePoint[]> profile, float start, ShapeDesc d, float sign)
    {
        float maxAngle = TransitionAngle(d);
        int n = d.segments;
        var curve = new ProfilePoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = maxAngle * i / n;
            float x = start + sign * d.radius * MathF.Sin(a);
            float y = d.radius - d.radius * MathF.Cos(a);
            curve[i] = new ProfilePoint(x, y, -sign * MathF.Sin(a), MathF.Cos(a));
        }
        profile.Add(curve);
        float top = start + sign * TransitionRun(d);
        float curveTop = curve[n].Y;
        if (d.height > curveTop + 1e-6f)
        {
            // Smooth with the end of the transition: the same normal, no new edge.
            profile[^1] = [.. curve, new ProfilePoint(top, d.height, -sign, 0)];
        }
        if (d.deck > 0)
        {
            profile.Add(Line(top, d.height, top + sign * d.deck, d.height, Vector2.UnitY));
        }
    }

    private static ProfilePoint[] Line(float x0, float y0, float x1, float y1, Vector2 normal) =>
        [new ProfilePoint(x0, y0, normal.X, normal.Y), new ProfilePoint(x1, y1, normal.X, normal.Y)];

    /// <summary>
    /// Pushes a profile along z over <paramref name="width"/>: each run becomes a strip, the sides are
    /// the area under the profile cut in columns, and a bottom closes it.
    /// </summary>
    private static MeshData Extrude(List<ProfilePoint[]> profile, float width)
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
    private static List<(float X, List<float> Heights)> Stations(List<ProfilePoint[]> profile)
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
    private static void Sweep(MeshBuilder b, ProfilePoint[] run, List<(Vector2 Point, Vector2 Normal)> outline)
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
