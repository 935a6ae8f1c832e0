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
        return ProfileMeshing.Extrude(profile, d.size.Z);
    }

    public static MeshData QuarterPipe(ShapeDesc d)
    {
        float run = TransitionRun(d);
        float length = run + d.deck;
        var profile = new List<ProfilePoint[]>();
        AddRisingSide(profile, -length / 2, d, sign: 1);
        profile.Add(Line(length / 2, d.height, length / 2, 0, Vector2.UnitX));
        return ProfileMeshing.Extrude(profile, d.size.Z);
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
        return ProfileMeshing.Extrude(profile, d.size.Z);
    }

    public static MeshData Bowl(ShapeDesc d)
    {
        var b = new MeshBuilder();
        // Corners as finely divided as the wall's curve, so the surface turns as smoothly around as up.
        var outline = ProfileMeshing.RoundedRectangle(d.size.X / 2, d.size.Z / 2, d.cornerRadius, Math.Max(2, d.segments));

        // The floor is convex: a fan from its centre (or, drawn, cut into short edges).
        ProfileMeshing.Cap(b, outline, 0, Vector3.UnitY, d.shortEdgedCaps);

        // The wall's cross-section, measured outward from the floor's edge: the transition faces the
        // middle of the bowl (an inward normal), the rim faces up, the outside faces out.
        var profile = new List<ProfilePoint[]>();
        AddRisingSide(profile, 0, d, sign: 1);
        float outside = TransitionRun(d) + d.deck;
        profile.Add(Line(outside, d.height, outside, 0, Vector2.UnitX));
        profile.Add(Line(outside, 0, 0, 0, -Vector2.UnitY));
        foreach (var run in profile)
        {
            ProfileMeshing.Sweep(b, run, outline);
        }
        return b.Build();
    }

    public static MeshData Island(ShapeDesc d)
    {
        var b = new MeshBuilder();
        var outline = ProfileMeshing.RoundedRectangle(d.size.X / 2, d.size.Z / 2, d.cornerRadius, Math.Max(2, d.segments));
        ProfileMeshing.Cap(b, outline, d.height, Vector3.UnitY, d.shortEdgedCaps);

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
            ProfileMeshing.Sweep(b, part, outline);
        }

        // The base is convex too: a fan facing down, out to the foot of the wall.
        int bottom = b.AddVertex(Vector3.Zero, -Vector3.UnitY);
        int first = b.VertexCount;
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
        int n = d.profileSegments > 0 ? d.profileSegments : d.segments;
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
}
