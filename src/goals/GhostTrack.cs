using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Rollout.Goals;

/// <summary>
/// The placements of one run, one sample per physics step from the first movement to the finish: the
/// skater's root (the deck) in the world and its rider's body relative to the deck (the crouch of a pump,
/// the turn of fakie). Grows without allocating until its capacity is reached, then doubles.
/// </summary>
/// <remarks>
/// The file ("ghosts/&lt;level&gt;.ghost") is little-endian: "RGST", a format version (u16), the level's name
/// (u8 length, UTF-8), the step length in seconds (f32), the number of steps (u32), then per step the root's
/// position (3 × f32) and rotation (4 × i16, each component times 32767), the body's the same way: 40 bytes a
/// step, 80 kB for a 40 s run. Rotations are renormalised when read.
/// </remarks>
public sealed class GhostTrack
{
    public const ushort FormatVersion = 1;
    public const int BytesPerStep = 40;

    /// <summary>Half an hour of 0.02 s steps; a longer file is not a ghost of ours.</summary>
    public const int MaxSteps = 90_000;

    private static ReadOnlySpan<byte> Magic => "RGST"u8;

    private Sample[] samples;

    public GhostTrack(string level, float stepLength, int capacity = 4096)
    {
        Level = level;
        StepLength = stepLength;
        samples = new Sample[Math.Max(1, capacity)];
    }

    public string Level { get; }

    public float StepLength { get; }

    public int Count { get; private set; }

    /// <summary>The largest file a track may make.</summary>
    public static int MaxFileBytes => 4 + 2 + 1 + 255 + 4 + 4 + MaxSteps * BytesPerStep;

    public ref readonly Sample this[int step] => ref samples[step];

    /// <summary>Adds a step; past <see cref="MaxSteps"/> the run is too long to keep and nothing is added.</summary>
    public void Add(Vector3 rootPosition, Quaternion rootRotation, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        if (Count == MaxSteps)
        {
            return;
        }
        if (Count == samples.Length)
        {
            Array.Resize(ref samples, Math.Min(samples.Length * 2, MaxSteps));
        }
        samples[Count++] = new Sample(rootPosition, rootRotation, bodyPosition, bodyRotation);
    }

    public byte[] Encode()
    {
        byte[] name = Encoding.UTF8.GetBytes(Level);
        if (name.Length > 255)
        {
            throw new InvalidOperationException("a level name of more than 255 bytes");
        }
        var bytes = new byte[4 + 2 + 1 + name.Length + 4 + 4 + Count * BytesPerStep];
        var w = bytes.AsSpan();
        Magic.CopyTo(w);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], FormatVersion);
        w[6] = (byte)name.Length;
        name.CopyTo(w[7..]);
        int at = 7 + name.Length;
        BinaryPrimitives.WriteSingleLittleEndian(w[at..], StepLength);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(at + 4)..], (uint)Count);
        at += 8;
        for (int i = 0; i < Count; i++, at += BytesPerStep)
        {
            ref readonly var s = ref samples[i];
            WritePlacement(w[at..], s.RootPosition, s.RootRotation);
            WritePlacement(w[(at + 20)..], s.BodyPosition, s.BodyRotation);
        }
        return bytes;
    }

    /// <summary>
    /// Reads a track made for <paramref name="level"/> at <paramref name="stepLength"/>; anything else (another
    /// level, another step, another version, a damaged or cut file) is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static GhostTrack Decode(byte[] bytes, string level, float stepLength)
    {
        var r = bytes.AsSpan();
        if (r.Length < 7 || !r[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a ghost file");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(r[4..]);
        if (version != FormatVersion)
        {
            throw new InvalidDataException("its format version is " + version + ", not " + FormatVersion);
        }
        int nameLength = r[6];
        if (r.Length < 7 + nameLength + 8)
        {
            throw new InvalidDataException("it ends inside its header");
        }
        string name;
        try
        {
            name = new UTF8Encoding(false, true).GetString(r.Slice(7, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("its level name is not text");
        }
        if (name != level)
        {
            throw new InvalidDataException("it is the ghost of " + name + ", not of " + level);
        }
        int at = 7 + nameLength;
        float step = BinaryPrimitives.ReadSingleLittleEndian(r[at..]);
        if (MathF.Abs(step - stepLength) > 1e-6f)
        {
            throw new InvalidDataException("it was recorded at steps of " + step + " s, not " + stepLength + " s");
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(r[(at + 4)..]);
        at += 8;
        if (count > MaxSteps || (long)count * BytesPerStep != r.Length - at)
        {
            throw new InvalidDataException("its length does not match its " + count + " steps");
        }
        var track = new GhostTrack(level, stepLength, (int)Math.Max(1, count));
        for (int i = 0; i < count; i++, at += BytesPerStep)
        {
            var (rootPosition, rootRotation) = ReadPlacement(r[at..]);
            var (bodyPosition, bodyRotation) = ReadPlacement(r[(at + 20)..]);
            track.Add(rootPosition, rootRotation, bodyPosition, bodyRotation);
        }
        return track;
    }

    private static void WritePlacement(Span<byte> w, Vector3 p, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(w, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(w[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(w[8..], p.Z);
        q = Quaternion.Normalize(q);
        BinaryPrimitives.WriteInt16LittleEndian(w[12..], Quantise(q.X));
        BinaryPrimitives.WriteInt16LittleEndian(w[14..], Quantise(q.Y));
        BinaryPrimitives.WriteInt16LittleEndian(w[16..], Quantise(q.Z));
        BinaryPrimitives.WriteInt16LittleEndian(w[18..], Quantise(q.W));
    }

    private static (Vector3, Quaternion) ReadPlacement(ReadOnlySpan<byte> r)
    {
        var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r), BinaryPrimitives.ReadSingleLittleEndian(r[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(r[8..]));
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            throw new InvalidDataException("it holds a position that is not a number");
        }
        var q = new Quaternion(Dequantise(r[12..]), Dequantise(r[14..]), Dequantise(r[16..]), Dequantise(r[18..]));
        if (q.LengthSquared() < 0.25f)
        {
            throw new InvalidDataException("it holds a rotation that is none");
        }
        return (p, Quaternion.Normalize(q));
    }

    private static short Quantise(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static float Dequantise(ReadOnlySpan<byte> r) => BinaryPrimitives.ReadInt16LittleEndian(r) / (float)short.MaxValue;

    /// <summary>One step's placements.</summary>
    public readonly record struct Sample(Vector3 RootPosition, Quaternion RootRotation, Vector3 BodyPosition, Quaternion BodyRotation);
}
