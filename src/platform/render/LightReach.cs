using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Splits merged static triangles into those some point light reaches and those none does, so that only
/// the first are drawn with the shader build that lights point lights per pixel.
/// </summary>
/// <remarks>
/// A light reaches the box around its sphere of <see cref="PointLight.Range"/>: past the range its light
/// has faded to nothing, so drawing a triangle outside every box without point lights changes no pixel.
/// A triangle much larger than the box it touches (a long ground's top) is cut along the box's sides,
/// its normals blended at the new corners; smaller ones go to the reached side whole.
/// </remarks>
internal sealed class LightReach
{
    private readonly List<Vector4> reaches;
    private readonly List<Corner> polygon = [];
    private readonly List<Corner> inside = [];
    private readonly List<Corner> outside = [];
    private MeshLists? source;
    private int[] reachedIndex = [];
    private int[] unreachedIndex = [];

    /// <param name="reaches">Each light's position (xyz) and range (w).</param>
    public LightReach(List<Vector4> reaches) => this.reaches = reaches;

    public MeshLists Reached { get; } = new();

    public MeshLists Unreached { get; } = new();

    /// <summary>Sorts every triangle of the merged lists to one side or the other (cut where it straddles a box).</summary>
    public void Split(MeshLists merged)
    {
        source = merged;
        reachedIndex = new int[merged.Positions.Count];
        unreachedIndex = new int[merged.Positions.Count];
        Array.Fill(reachedIndex, -1);
        Array.Fill(unreachedIndex, -1);
        var indices = merged.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            polygon.Clear();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                polygon.Add(new Corner(merged.Positions[v], merged.Normals[v], merged.Colors[v]));
            }
            Place(polygon, 0, t);
        }
    }

    /// <summary>
    /// Places a convex polygon, testing the lights from <paramref name="firstLight"/> on; an uncut triangle
    /// (<paramref name="triangle"/>, its first index in the merged lists) keeps sharing its corners.
    /// </summary>
    private void Place(List<Corner> piece, int firstLight, int triangle = -1)
    {
        var (min, max) = BoundsOf(piece);
        for (int l = firstLight; l < reaches.Count; l++)
        {
            var reach = reaches[l];
            var centre = new Vector3(reach.X, reach.Y, reach.Z);
            float range = reach.W;
            Vector3 nearest = Vector3.Clamp(centre, min, max);
            if (Vector3.DistanceSquared(nearest, centre) > range * range)
            {
                continue;
            }
            Vector3 extent = max - min;
            if (MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= range)
            {
                Add(Reached, reachedIndex, piece, triangle);
                return;
            }
            var lowered = new List<Corner>(piece);
            var pieces = new List<List<Corner>>();
            for (int axis = 0; axis < 3; axis++)
            {
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    float bound = Component(centre, axis) + side * range;
                    Cut(lowered, axis, bound, side);
                    if (outside.Count >= 3)
                    {
                        pieces.Add([.. outside]);
                    }
                    lowered.Clear();
                    lowered.AddRange(inside);
                }
            }
            if (lowered.Count >= 3)
            {
                Reached.AddPolygon(lowered);
            }
            foreach (var p in pieces)
            {
                Place(p, l + 1);
            }
            return;
        }
        Add(Unreached, unreachedIndex, piece, triangle);
    }

    private void Add(MeshLists to, int[] shared, List<Corner> piece, int triangle)
    {
        if (triangle < 0)
        {
            to.AddPolygon(piece);
            return;
        }
        for (int k = 0; k < 3; k++)
        {
            int v = source!.Indices[triangle + k];
            if (shared[v] < 0)
            {
                shared[v] = to.AddVertex(source.Positions[v], source.Normals[v], source.Colors[v]);
            }
            to.Indices.Add(shared[v]);
        }
    }

    /// <summary>Cuts a convex polygon by the plane <c>side * (p[axis] - bound) = 0</c> into <see cref="inside"/> (at most 0) and <see cref="outside"/>.</summary>
    private void Cut(List<Corner> piece, int axis, float bound, float side)
    {
        inside.Clear();
        outside.Clear();
        for (int i = 0; i < piece.Count; i++)
        {
            var a = piece[i];
            var b = piece[(i + 1) % piece.Count];
            float da = side * (Component(a.Position, axis) - bound);
            float db = side * (Component(b.Position, axis) - bound);
            (da <= 0 ? inside : outside).Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                var at = Corner.Lerp(a, b, da / (da - db));
                inside.Add(at);
                outside.Add(at);
            }
        }
    }

    private static (Vector3 Min, Vector3 Max) BoundsOf(List<Corner> piece)
    {
        Vector3 min = piece[0].Position;
        Vector3 max = min;
        foreach (var c in piece)
        {
            min = Vector3.Min(min, c.Position);
            max = Vector3.Max(max, c.Position);
        }
        return (min, max);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal readonly record struct Corner(Vector3 Position, Vector3 Normal, Color Color)
    {
        public static Corner Lerp(Corner a, Corner b, float t)
        {
            var n = Vector3.Lerp(a.Normal, b.Normal, t);
            // Colours blend too: a surface's lip band fades across the triangle being cut.
            var color = new Color(Blend(a.Color.R, b.Color.R, t), Blend(a.Color.G, b.Color.G, t), Blend(a.Color.B, b.Color.B, t), Blend(a.Color.A, b.Color.A, t));
            return new Corner(Vector3.Lerp(a.Position, b.Position, t), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : a.Normal, color);
        }

        private static byte Blend(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
    }
}

/// <summary>Triangles being gathered for one upload: world positions, normals, a colour per vertex.</summary>
internal sealed class MeshLists
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Color> Colors { get; } = [];

    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>A convex polygon as a fan; slivers left by cutting (no area) are dropped.</summary>
    internal void AddPolygon(List<LightReach.Corner> corners)
    {
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            var a = corners[0];
            var b = corners[i];
            var c = corners[i + 1];
            if (Vector3.Cross(b.Position - a.Position, c.Position - a.Position).LengthSquared() < 1e-14f)
            {
                continue;
            }
            AddVertex(a.Position, a.Normal, a.Color);
            AddVertex(b.Position, b.Normal, b.Color);
            AddVertex(c.Position, c.Normal, c.Color);
            Indices.Add(Positions.Count - 3);
            Indices.Add(Positions.Count - 2);
            Indices.Add(Positions.Count - 1);
        }
    }

    public GpuMesh Upload() => GpuMesh.Upload(
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Positions),
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Normals),
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors),
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices));
}
