using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Bakes a <see cref="SurfaceStyle"/> into a static renderer's triangles as they are merged: each triangle
/// is cut along the world grid of the style's cells and along its lip bands, and every piece's corners get
/// the cell's shade and the band's. The colliders never see any of it: they keep the shape's own mesh.
/// </summary>
/// <remarks>
/// Triangles are cut by the same world planes as their neighbours, so cut edges meet; a point on an edge is
/// worked out from the edge's ends in one order whichever side asks. Triangles smaller than a cell, and
/// undersides, are left whole (like the light reach's cuts, that leaves a few T-joints where a big triangle
/// meets small ones). Corners that end up equal
/// (place, normal, colour) are shared, so an uncut smooth surface keeps its vertex count.
/// </remarks>
internal sealed class SurfacePainter
{
    // A mesh so large for its cells that it would be cut more than this many times along an axis takes
    // cells twice (four times...) as large: a typo in a cell size must not build millions of triangles.
    private const int MaxCutsPerAxis = 32;

    // A triangle reaching less than this many band widths from its lip is not cut along the band.
    private const float BandCutReach = 3f;

    private readonly Dictionary<(Vector3, Vector3, Color), int> shared = [];
    private readonly List<List<Corner>> pieces = [];
    private readonly List<List<Corner>> next = [];
    private readonly List<(SurfaceEdges.Lip Lip, Vector3 Inward)> bands = [];
    private readonly List<int> fan = [];

    public void Paint(MeshLists into, MeshData mesh, Matrix4x4 world, Color color, SurfaceStyle style)
    {
        Matrix4x4.Invert(world, out var inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = world.GetDeterminant() < 0;
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(mesh.Positions[i], world);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        var pattern = new SurfacePattern(style, Vector3.TransformNormal(Vector3.UnitX, world), world.Translation, color);
        var (min, max) = MeshData.BoundsOf(positions);
        float cell = style.cell;
        while (MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z)) / cell > MaxCutsPerAxis)
        {
            cell *= 2;
        }
        var lips = style.edge != 0 ? SurfaceEdges.Find(positions, mesh.Indices, mirrored) : [];
        shared.Clear();
        var indices = mesh.Indices;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t];
            int b = indices[mirrored ? t + 2 : t + 1];
            int c = indices[mirrored ? t + 1 : t + 2];
            Vector3 cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (cross.LengthSquared() < 1e-14f)
            {
                continue;
            }
            Vector3 face = Vector3.Normalize(cross);
            pieces.Clear();
            pieces.Add([new Corner(positions[a], normals[a]), new Corner(positions[b], normals[b]), new Corner(positions[c], normals[c])]);
            bands.Clear();
            // Undersides are left whole: nothing that looks up at them is worth their triangles.
            if (face.Y >= -0.5f)
            {
                FindBands(lips, positions[a], positions[b], positions[c], face, style.edgeWidth);
                foreach (var (lip, inward) in bands)
                {
                    // A narrow triangle along the lip (a curve's last strip) fades across itself instead: a
                    // band of its width for no extra triangles.
                    float reach = MathF.Max(Vector3.Dot(positions[a] - lip.A, inward), MathF.Max(Vector3.Dot(positions[b] - lip.A, inward), Vector3.Dot(positions[c] - lip.A, inward)));
                    if (reach > BandCutReach * style.edgeWidth)
                    {
                        CutAll(inward, Vector3.Dot(lip.A, inward) + style.edgeWidth);
                    }
                }
                var extent = Vector3.Max(positions[a], Vector3.Max(positions[b], positions[c])) - Vector3.Min(positions[a], Vector3.Min(positions[b], positions[c]));
                for (int axis = 0; axis < 3; axis++)
                {
                    // A triangle smaller than a cell (a finely curved wall) stays whole: concrete and grass shade
                    // its corners, wood gives it the plank at its middle.
                    if (pattern.CutsAlong(axis) && (axis == 0 ? extent.X : axis == 1 ? extent.Y : extent.Z) >= cell)
                    {
                        CutGrid(axis, cell);
                    }
                }
            }
            foreach (var piece in pieces)
            {
                Emit(into, piece, pattern, cell, style);
            }
        }
    }

    /// <summary>The lips whose band reaches this triangle: it lies on one of the lip's two faces, within the band's width.</summary>
    private void FindBands(List<SurfaceEdges.Lip> lips, Vector3 a, Vector3 b, Vector3 c, Vector3 face, float width)
    {
        if (lips.Count == 0)
        {
            return;
        }
        Vector3 centre = (a + b + c) / 3;
        foreach (var lip in lips)
        {
            if (MathF.Min(lip.DistanceTo(a), MathF.Min(lip.DistanceTo(b), MathF.Min(lip.DistanceTo(c), lip.DistanceTo(centre)))) >= width)
            {
                continue;
            }
            Vector3 side = Vector3.Dot(lip.NormalA, face) >= Vector3.Dot(lip.NormalB, face) ? lip.NormalA : lip.NormalB;
            if (Vector3.Dot(side, face) < 0.8f)
            {
                continue;
            }
            Vector3 inward = Vector3.Normalize(Vector3.Cross(side, lip.Direction));
            if (Vector3.Dot(inward, centre - lip.A) < 0)
            {
                inward = -inward;
            }
            bands.Add((lip, inward));
        }
    }

    private void CutGrid(int axis, float cell)
    {
        Vector3 normal = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float low = float.MaxValue;
        float high = float.MinValue;
        foreach (var piece in pieces)
        {
            foreach (var corner in piece)
            {
                float v = Vector3.Dot(corner.Position, normal);
                low = MathF.Min(low, v);
                high = MathF.Max(high, v);
            }
        }
        for (float k = MathF.Floor(low / cell) + 1; k * cell < high; k++)
        {
            CutAll(normal, k * cell);
        }
    }

    /// <summary>Cuts every piece by the plane <c>dot(p, normal) = offset</c>.</summary>
    private void CutAll(Vector3 normal, float offset)
    {
        next.Clear();
        foreach (var piece in pieces)
        {
            var below = new List<Corner>(piece.Count + 1);
            var above = new List<Corner>(piece.Count + 1);
            for (int i = 0; i < piece.Count; i++)
            {
                var p = piece[i];
                var q = piece[(i + 1) % piece.Count];
                float dp = Vector3.Dot(p.Position, normal) - offset;
                float dq = Vector3.Dot(q.Position, normal) - offset;
                // A corner on the plane belongs to both sides (grid planes run through many corners).
                if (dp <= 0)
                {
                    below.Add(p);
                }
                if (dp >= 0)
                {
                    above.Add(p);
                }
                if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
                {
                    var at = SurfaceEdges.Compare(p.Position, q.Position) <= 0 ? Corner.Lerp(p, q, dp / (dp - dq)) : Corner.Lerp(q, p, dq / (dq - dp));
                    below.Add(at);
                    above.Add(at);
                }
            }
            if (below.Count >= 3)
            {
                next.Add(below);
            }
            if (above.Count >= 3)
            {
                next.Add(above);
            }
        }
        pieces.Clear();
        pieces.AddRange(next);
    }

    private void Emit(MeshLists into, List<Corner> piece, SurfacePattern pattern, float cell, SurfaceStyle style)
    {
        Vector3 centre = Vector3.Zero;
        foreach (var corner in piece)
        {
            centre += corner.Position;
        }
        centre /= piece.Count;
        var shade = pattern.CellShade(centre, cell);
        fan.Clear();
        foreach (var corner in piece)
        {
            float band = 0;
            foreach (var (lip, _) in bands)
            {
                band = MathF.Max(band, 1 - lip.DistanceTo(corner.Position) / style.edgeWidth);
            }
            var own = pattern.ShadesCorners ? pattern.CornerShade(corner.Position, cell) : shade;
            var color = SurfacePattern.Band(own, style.edge * Math.Clamp(band, 0f, 1f));
            var key = (corner.Position, corner.Normal, color);
            if (!shared.TryGetValue(key, out int index))
            {
                index = into.AddVertex(corner.Position, corner.Normal, color);
                shared[key] = index;
            }
            fan.Add(index);
        }
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector3 a = into.Positions[fan[0]];
            if (Vector3.Cross(into.Positions[fan[i]] - a, into.Positions[fan[i + 1]] - a).LengthSquared() < 1e-14f)
            {
                continue;
            }
            into.Indices.Add(fan[0]);
            into.Indices.Add(fan[i]);
            into.Indices.Add(fan[i + 1]);
        }
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal)
    {
        public static Corner Lerp(Corner a, Corner b, float t)
        {
            var n = Vector3.Lerp(a.Normal, b.Normal, t);
            return new Corner(Vector3.Lerp(a.Position, b.Position, t), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : a.Normal);
        }
    }
}
