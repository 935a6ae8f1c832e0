/*
 * Converts between clips and WAV bytes in managed code, without calling Raylib. Write saves what
 * Encode builds in memory; Read loads a whole file and hands it to Decode. Decode walks the
 * chunks, keeps the fields of the format chunk, and at the first data chunk has DecodeSamples turn
 * the bytes into mono floats, one ReadSample call per channel value. The methods share no state,
 * and content that cannot be used ends in a ContentException carrying the shown name.
 */
using System.Buffers.Binary;
using System.Text;
using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files. Writes 16-bit PCM mono; reads PCM of 8, 16, 24 or 32 bits and
/// 32-bit float, any number of channels (mixed down to mono).
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The result is a 44-byte header followed by two bytes per sample: 3 samples give 6 data bytes
    /// and 50 bytes in all.
    /// </summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own 8-byte tag and size field, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: one channel of two bytes, so a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Limiting first keeps the scaled value within -32767..32767, so the cast to short
            // cannot overflow; NaN and infinities become silence.
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>Reads a clip; a file that is not a usable WAV throws a <see cref="ContentException"/> naming it.</summary>
    public static AudioClip Read(string path, string name, string? shownAs = null)
    {
        string shown = shownAs ?? Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // Only I/O and access failures are turned into a ContentException; other exceptions
            // pass through.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, "", "cannot read the sound: " + e.Message);
        }
        return Decode(bytes, name, shown);
    }

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, string shownAs)
    {
        // The length test comes first, so that the slices after it stay in range.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new ContentException(shownAs, "", "not a WAV file (no RIFF/WAVE header)");
        }
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Held as a long because an unsigned 32-bit size can exceed int; it fits int again
            // once limited to the bytes left.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            if (size > bytes.Length - body)
            {
                // A truncated last chunk: take what is there, as players do.
                size = bytes.Length - body;
            }
            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new ContentException(shownAs, "fmt", "format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible format keeps its actual format code at offset 24, so 26 bytes are
                // needed to read it. In a shorter chunk the code stays 0xFFFE, which DecodeSamples
                // rejects.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new ContentException(shownAs, "data", "sample data before the format chunk");
                }
                // Chunks after the first data chunk are not looked at. The samples are decoded
                // before the rate is checked, so an unsupported format is reported ahead of a bad
                // rate.
                return new AudioClip(name, DecodeSamples(chunk, format, channels, bits, shownAs), CheckRate(rate, shownAs));
            }
            // Chunks start on even offsets, so an odd size has a pad byte after it: a 5-byte body
            // at 20 puts the next chunk at 26.
            at = body + (int)size + (int)(size & 1);
        }
        throw new ContentException(shownAs, "data", "no sample data");
    }

    /// <summary>
    /// The rate was read as signed, so a stored value past int's range arrives negative and is
    /// refused here too.
    /// </summary>
    private static int CheckRate(int rate, string shownAs) =>
        rate is >= 1000 and <= 384000 ? rate : throw new ContentException(shownAs, "fmt", "unusable sample rate " + rate);

    private static float[] DecodeSamples(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, string shownAs)
    {
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported || channels == 0)
        {
            throw new ContentException(shownAs, "fmt", "unsupported sample format (format " + format + ", " + bits + " bits, " + channels + " channels); use PCM or 32-bit float");
        }
        int width = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo make 2 frames, and the last 2 bytes are
        // dropped. The channel check above keeps this from dividing by zero.
        int frames = data.Length / (width * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                sum += ReadSample(data.Slice((f * channels + c) * width, width), format, bits);
            }
            // Averaging rather than summing keeps the mix within -1..1.
            samples[f] = sum / channels;
        }
        return samples;
    }

    /// <summary>
    /// Integer samples are divided by their negative full scale, so the lowest value gives exactly
    /// -1. 8-bit samples are unsigned, with 128 as silence. For 24 bits the top byte is cast to
    /// sbyte to carry the sign: bytes 00 00 80 give -8388608, thus -1. The default case is 32-bit
    /// PCM, as DecodeSamples lets no other width through.
    /// </summary>
    private static float ReadSample(ReadOnlySpan<byte> s, ushort format, ushort bits)
    {
        if (format == FormatFloat)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(s);
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
