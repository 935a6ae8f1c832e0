using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Finds scenery and ground that hang in the air where a camera sees it: a static drawn object whose bottom has
/// nothing under it (no other drawn object's bounds) at a spot that some camera placement along the camera's
/// path sees unblocked, inside its frame at the widest aspect the game allows. A part held by something that
/// reaches further down (a lamp's arm on its post, a rail on its posts) is not hanging.
/// </summary>
public sealed class SceneryCheck
{
    // Just outside and under a bottom edge: the open air a viewer would see below the object.
    private const float Gap = 0.05f;
    private const int SamplesPerEdge = 9;
    private static readonly Vector2 WidestFrame = new(2100, 900);

    private readonly List<Solid> solids = [];

    public SceneryCheck(Engine engine)
    {
        foreach (var renderer in RenderScene.For(engine).Renderers)
        {
            if (!renderer.IsStatic || renderer.DrawMesh is not { } mesh)
            {
                continue;
            }
            var toWorld = renderer.Transform.LocalToWorld;
            var positions = mesh.Positions.Select(p => Vector3.Transform(p, toWorld)).ToArray();
            var bounds = new Bounds(positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max));
            solids.Add(new Solid(renderer.Transform.Path, bounds, positions, mesh.Indices));
        }
    }

    /// <summary>Scenery names with the first hanging spot seen and the camera placement that sees it.</summary>
    public List<string> Hanging(IReadOnlyList<(Vector3 Position, Quaternion Rotation)> path, float fieldOfView)
    {
        var found = new List<string>();
        foreach (var solid in solids.Where(s => !HeldBySomethingLower(s)))
        {
            foreach (var spot in UnderEdges(solid.Bounds).Where(p => !Supported(p, solid)))
            {
                var seenFrom = path.FirstOrDefault(c => InFrame(c, fieldOfView, spot) && Unblocked(c.Position, spot));
                if (seenFrom != default)
                {
                    found.Add($"{solid.Name}: open space under {Round(spot)}, seen from {Round(seenFrom.Position)}");
                    break;
                }
            }
        }
        return found;
    }

    private static string Round(Vector3 v) => $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})";

    /// <summary>Points just below the bottom face's outline, pushed out past its sides.</summary>
    private static IEnumerable<Vector3> UnderEdges(Bounds b)
    {
        float y = b.Min.Y - Gap;
        var corners = new[]
        {
            new Vector2(b.Min.X - Gap, b.Min.Z - Gap), new Vector2(b.Max.X + Gap, b.Min.Z - Gap),
            new Vector2(b.Max.X + Gap, b.Max.Z + Gap), new Vector2(b.Min.X - Gap, b.Max.Z + Gap),
        };
        for (int edge = 0; edge < 4; edge++)
        {
            for (int i = 0; i < SamplesPerEdge; i++)
            {
                var p = Vector2.Lerp(corners[edge], corners[(edge + 1) % 4], i / (float)SamplesPerEdge);
                yield return new Vector3(p.X, y, p.Y);
            }
        }
    }

    // A lamp's arm or a sign's board hangs from a post that reaches further down: held, not floating.
    private bool HeldBySomethingLower(Solid solid) =>
        solids.Any(s => !ReferenceEquals(s, solid) && s.Bounds.Min.Y < solid.Bounds.Min.Y - 0.5f && Touching(s.Bounds, solid.Bounds));

    private static bool Touching(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X + Gap && b.Min.X <= a.Max.X + Gap && a.Min.Y <= b.Max.Y + Gap && b.Min.Y <= a.Max.Y + Gap
        && a.Min.Z <= b.Max.Z + Gap && b.Min.Z <= a.Max.Z + Gap;

    // Something under the spot: the point lies within another object's bounds (standing on it or sunk into it).
    private bool Supported(Vector3 spot, Solid self) =>
        solids.Any(s => !ReferenceEquals(s, self) && Inside(s.Bounds, spot, 2 * Gap));

    private static bool Inside(Bounds b, Vector3 p, float margin) =>
        p.X >= b.Min.X - margin && p.X <= b.Max.X + margin && p.Z >= b.Min.Z - margin && p.Z <= b.Max.Z + margin
        && p.Y >= b.Min.Y - margin && p.Y <= b.Max.Y + margin;

    private static bool InFrame((Vector3 Position, Quaternion Rotation) camera, float fieldOfView, Vector3 spot)
    {
        Vector3 local = Vector3.Transform(spot - camera.Position, Quaternion.Inverse(camera.Rotation));
        if (local.Z <= 0.1f)
        {
            return false;
        }
        float tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float tanX = tanY * WidestFrame.X / WidestFrame.Y;
        return MathF.Abs(local.X / local.Z) <= tanX && MathF.Abs(local.Y / local.Z) <= tanY;
    }

    private bool Unblocked(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        foreach (var s in solids)
        {
            if (SegmentTouches(s.Bounds, from, d) && s.Hit(from, d))
            {
                return false;
            }
        }
        return true;
    }

    private static bool SegmentTouches(Bounds b, Vector3 from, Vector3 d)
    {
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], v = d[axis], lo = b.Min[axis], hi = b.Max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float a = (lo - o) / v, c = (hi - o) / v;
            t0 = MathF.Max(t0, MathF.Min(a, c));
            t1 = MathF.Min(t1, MathF.Max(a, c));
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    private sealed record Solid(string Name, Bounds Bounds, Vector3[] Positions, int[] Indices)
    {
        /// <summary>Whether a triangle crosses the segment before its end (two-sided, as a viewer sees either side).</summary>
        public bool Hit(Vector3 from, Vector3 d)
        {
            for (int i = 0; i + 2 < Indices.Length; i += 3)
            {
                Vector3 a = Positions[Indices[i]], e1 = Positions[Indices[i + 1]] - a, e2 = Positions[Indices[i + 2]] - a;
                Vector3 p = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, p);
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }
                float inv = 1 / det;
                Vector3 s = from - a;
                float u = Vector3.Dot(s, p) * inv;
                if (u < 0 || u > 1)
                {
                    continue;
                }
                Vector3 q = Vector3.Cross(s, e1);
                float v = Vector3.Dot(d, q) * inv;
                if (v < 0 || u + v > 1)
                {
                    continue;
                }
                float t = Vector3.Dot(e2, q) * inv;
                if (t > 1e-4f && t < 0.999f)
                {
                    return true;
                }
            }
            return false;
        }
    }
}
