using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The lips of a mesh: sharp edges (two faces meeting at more than 30 degrees, short of folding back) of which at least one face
/// looks up, such as a ramp's coping, the top rim of a ledge or of the ground over a drop, a bowl's rim.
/// </summary>
/// <remarks>
/// Sharp edges are where the builders give each face its own vertices, so they are found by position:
/// two triangles with an edge at the same place whose faces turn apart. Smooth curves turn by at most
/// 15 degrees between segments and are never taken for one.
/// </remarks>
internal static class SurfaceEdges
{
    private const float SharpCos = 0.866f;

    // Faces back to back (a bowl's underside folding under its floor's edge, a flat wedge's toe) close the
    // shape: no lip.
    private const float FoldCos = -0.95f;
    private const float UpY = 0.3f;

    /// <summary>One lip: its ends and the normals of the two faces that meet there.</summary>
    internal readonly record struct Lip(Vector3 A, Vector3 B, Vector3 NormalA, Vector3 NormalB)
    {
        public Vector3 Direction => Vector3.Normalize(B - A);

        /// <summary>Distance from <paramref name="p"/> to the segment A-B.</summary>
        public float DistanceTo(Vector3 p)
        {
            Vector3 ab = B - A;
            float t = Math.Clamp(Vector3.Dot(p - A, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, A + ab * t);
        }
    }

    /// <param name="mirrored">The positions went through a mirroring placement, which turns every triangle's winding.</param>
    public static List<Lip> Find(Vector3[] positions, int[] indices, bool mirrored = false)
    {
        var faces = new Dictionary<(Key, Key), List<Vector3>>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Vector3 a = positions[indices[t]];
            Vector3 b = positions[indices[t + 1]];
            Vector3 c = positions[indices[t + 2]];
            Vector3 cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-14f)
            {
                continue;
            }
            Vector3 n = Vector3.Normalize(mirrored ? -cross : cross);
            Add(faces, a, b, n);
            Add(faces, b, c, n);
            Add(faces, c, a, n);
        }
        var lips = new List<Lip>();
        foreach (var ((ka, kb), normals) in faces)
        {
            if (SharpestPair(normals) is not var (n1, n2) || (n1.Y <= UpY && n2.Y <= UpY))
            {
                continue;
            }
            lips.Add(new Lip(ka.Position, kb.Position, n1, n2));
        }
        // The dictionary's order is not the same from run to run on every runtime: sort, so the cuts (and
        // their rounding) are.
        lips.Sort(static (x, y) => Compare(x.A, y.A) != 0 ? Compare(x.A, y.A) : Compare(x.B, y.B));
        return lips;
    }

    private static (Vector3, Vector3)? SharpestPair(List<Vector3> normals)
    {
        (Vector3, Vector3)? best = null;
        float lowest = SharpCos;
        for (int i = 0; i < normals.Count; i++)
        {
            for (int j = i + 1; j < normals.Count; j++)
            {
                float dot = Vector3.Dot(normals[i], normals[j]);
                if (dot < lowest && dot > FoldCos)
                {
                    lowest = dot;
                    best = (normals[i], normals[j]);
                }
            }
        }
        return best;
    }

    private static void Add(Dictionary<(Key, Key), List<Vector3>> faces, Vector3 p, Vector3 q, Vector3 normal)
    {
        var kp = Key.Of(p);
        var kq = Key.Of(q);
        var key = kp.CompareTo(kq) <= 0 ? (kp, kq) : (kq, kp);
        if (!faces.TryGetValue(key, out var list))
        {
            faces[key] = list = [];
        }
        list.Add(normal);
    }

    /// <summary>Orders points by x, then y, then z.</summary>
    internal static int Compare(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    /// <summary>A position rounded to a tenth of a millimetre, so the two sides of an edge meet in one key.</summary>
    private readonly record struct Key(long X, long Y, long Z, Vector3 Position) : IComparable<Key>
    {
        public static Key Of(Vector3 p) => new((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f), p);

        public bool Equals(Key other) => X == other.X && Y == other.Y && Z == other.Z;

        public override int GetHashCode() => HashCode.Combine(X, Y, Z);

        public int CompareTo(Key other) => X != other.X ? X.CompareTo(other.X) : Y != other.Y ? Y.CompareTo(other.Y) : Z.CompareTo(other.Z);
    }
}
