using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The values one shader program's uniforms were last given, by location, so that a value set again unchanged is
/// not sent: each set makes the GL switch to the program and mark its constants for upload before the next draw,
/// and a frame hands every build its lights again though they seldom change (a see-through figure drawn alone
/// with a build of its own paid for all of them every frame).
/// </summary>
/// <remarks>
/// Holds only what went through it: a uniform set another way (raylib's matrices and diffuse colour at each draw)
/// must never share a location with one set through here. A handful of locations per program, looked up in a
/// short list; nothing is allocated once each location has been sent once.
/// </remarks>
internal sealed class UniformCache
{
    private readonly List<(int Location, Vector4 Value)> vectors = [];
    private readonly List<(int Location, Matrix4x4 Value)> matrices = [];
    private readonly List<(int Location, Vector4[] Values)> arrays = [];

    /// <summary>How many values have been noted as sent: the sets that reached the GL.</summary>
    public int Sent { get; private set; }

    /// <summary>Whether <paramref name="location"/> must be sent <paramref name="value"/>: true (and noted) when it differs from the last one sent there, or none was.</summary>
    public bool Changed(int location, Vector4 value) => Changed(vectors, location, value);

    /// <summary>The same for a matrix.</summary>
    public bool Changed(int location, in Matrix4x4 value) => Changed(matrices, location, value);

    /// <summary>The same for an array of vectors, sent whole when any element (or the length) differs.</summary>
    public bool Changed(int location, ReadOnlySpan<Vector4> values)
    {
        for (int i = 0; i < arrays.Count; i++)
        {
            if (arrays[i].Location == location)
            {
                var old = arrays[i].Values;
                if (old.AsSpan().SequenceEqual(values))
                {
                    return false;
                }
                if (old.Length != values.Length)
                {
                    old = new Vector4[values.Length];
                    arrays[i] = (location, old);
                }
                values.CopyTo(old);
                Sent++;
                return true;
            }
        }
        arrays.Add((location, values.ToArray()));
        Sent++;
        return true;
    }

    private bool Changed<T>(List<(int Location, T Value)> sent, int location, in T value)
        where T : struct, IEquatable<T>
    {
        for (int i = 0; i < sent.Count; i++)
        {
            if (sent[i].Location == location)
            {
                if (sent[i].Value.Equals(value))
                {
                    return false;
                }
                sent[i] = (location, value);
                Sent++;
                return true;
            }
        }
        sent.Add((location, value));
        Sent++;
        return true;
    }
}
