/*
 * Covers sound clips from two sources: the built-in ones made by SoundPresets.Synthesise and WAV
 * bytes read by SoundFile.Decode, with AudioClips.Get choosing between them by name. Wav and Wav16
 * build WAV data in memory, so a test can damage one header field or leave out a chunk. Tests that
 * look clips up by name first create a content folder and a GameHarness, and put any replacement
 * files there beforehand.
 */
using Rollout.Feedback;
using Rollout.Platform.Audio;

namespace Rollout.Tests;

public class AudioClipTests : IDisposable
{
    // The clips are made once per engine; this one is the test's own.
    private readonly Rollout.Platform.Core.Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The flag picks which end check applies: a looping clip must join its own start, a one-shot
    /// must fade to near silence.
    /// </summary>
    public static TheoryData<string, bool> BuiltIn => new()
    {
        { "Roll", true },
        { "Wheels_Spin", true },
        { "Land", false },
        { "Takeoff", false },
        { "Grind", true },
        { "Crash", false },
    };

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void BuiltInSound_IsAudible_Repeatable_AndFreeOfClicksAtItsEnds(string name, bool loops)
    {
        var clip = SoundPresets.Synthesise(name)!;
        var again = SoundPresets.Synthesise(name)!;
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        // Compared sample by sample, so any randomness in the synthesis has to come out the same
        // on a second call.
        Assert.Equal(s, again.Samples);
        Assert.InRange(clip.Length, 0.1f, 3f);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.True(Rms(s, 0, s.Length) > 0.02f, "too quiet");
        if (loops)
        {
            // The jump from the last sample back to the first is no bigger than the clip's own steps.
            float largestStep = 0;
            for (int i = 1; i < s.Length; i++)
            {
                largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            }
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "audible seam at the loop point");
        }
        else
        {
            // A one-shot dies away before it is cut off.
            int tail = Synth.SampleRate / 100;
            // The tail is SampleRate / 100 samples, the last 10 ms of the clip.
            Assert.True(Rms(s, s.Length - tail, tail) < 0.02f, "cut off while still sounding");
        }
    }

    [Fact]
    public void Library_KnowsTheSixSounds_AndNothingElse()
    {
        using var content = new FixtureContent();
        using var game = new GameHarness(content.Root);
        Assert.All(SoundPresets.Names, n => Assert.NotNull(AudioClips.Get(n)));
        // Two lookups must give the same object, so the clip is kept after the first request and
        // not synthesised again.
        Assert.Same(AudioClips.Get("Grind"), AudioClips.Get("Grind"));
        Assert.Null(AudioClips.Get("Jingle"));
    }

    [Fact]
    public void Wav_RoundTrips_ToSixteenBitPrecision()
    {
        var clip = SoundPresets.Synthesise("Takeoff")!;
        var back = SoundFile.Decode(Wav16(clip.Samples, clip.SampleRate), "Takeoff", "test.wav");
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Rounding to 16 bits costs at most 0.5 / 32767, about 0.000015. Dividing by 32768
            // instead of 32767 when decoding would add up to 0.00003, still inside the 0.0001
            // limit.
            Assert.True(MathF.Abs(clip.Samples[i] - back.Samples[i]) < 1e-4f, "sample " + i);
        }
    }

    [Fact]
    public void Wav_StereoEightBit_IsMixedToMono()
    {
        // Two frames: (255, 1) averages to about 0; (192, 192) to 0.5.
        byte[] wav = Wav(format: 1, channels: 2, rate: 8000, bits: 8, data: [255, 1, 192, 192]);
        // Eight-bit WAV samples are unsigned with silence at 128: 255 and 1 become +0.992 and
        // -0.992, which cancel, and 192 becomes 64 / 128 = 0.5 in both channels.
        var clip = SoundFile.Decode(wav, "x", "x.wav");
        Assert.Equal(2, clip.Samples.Length);
        Assert.Equal(0f, clip.Samples[0], 2);
        Assert.Equal(0.5f, clip.Samples[1], 2);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("no-data")]
    [InlineData("bad-rate")]
    [InlineData("empty")]
    public void BrokenWav_IsRefused_NamingTheFile(string kind)
    {
        // "no-data" reaches the last arm: its format header is valid, but the null data leaves the
        // data chunk out entirely.
        byte[] bytes = kind switch
        {
            "garbage" => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13],
            "bad-rate" => Wav(format: 1, channels: 1, rate: 0, bits: 16, data: [0, 0]),
            "empty" => [],
            _ => Wav(format: 1, channels: 1, rate: 8000, bits: 16, data: null),
        };
        var e = Assert.Throws<Rollout.Platform.Data.ContentException>(() => SoundFile.Decode(bytes, "x", "x.wav"));
        // The message must start with the path passed as the third argument, not with the clip's
        // name.
        Assert.StartsWith("x.wav: not a WAV file that can be played", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WavInTheContentFolder_ReplacesTheBuiltInSound_AndABrokenOneFallsBack()
    {
        using var content = new FixtureContent();
        // Both files are in place before the harness starts, so the first lookup of either name
        // already finds them.
        File.WriteAllBytes(Path.Combine(content.Root, "assets", "Roll.wav"), Wav16([0.5f, -0.5f, 0.25f, 0f], 8000));
        File.WriteAllText(Path.Combine(content.Root, "assets", "Crash.wav"), "not a sound");
        using var game = new GameHarness(content.Root);

        var roll = AudioClips.Get("Roll")!;
        Assert.Equal(8000, roll.SampleRate);
        Assert.Equal(4, roll.Samples.Length);
        Assert.Equal(0.25f, roll.Samples[2], 3);

        var crash = AudioClips.Get("Crash")!;
        // The broken file costs one error line, and the caller still gets a clip with the
        // synthesised samples instead of null.
        Assert.Equal(SoundPresets.Synthesise("Crash")!.Samples, crash.Samples);
        Assert.Equal(["content/assets/Crash.wav: not a WAV file that can be played (PCM or float samples with a sample rate); using the built-in sound instead"], game.Errors);
    }

    /// <summary>
    /// Root mean square of a stretch of samples, used as loudness. The sum is a double so thousands
    /// of small squares do not lose precision; count must be above zero, or the result is NaN.
    /// </summary>
    private static float Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += s[i] * s[i];
        }
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Scales by 32767 so that both 1 and -1 fit a short; samples are expected within that range.
    /// </summary>
    private static byte[] Wav16(float[] samples, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            BitConverter.TryWriteBytes(data.AsSpan(i * 2), (short)MathF.Round(samples[i] * short.MaxValue));
        }
        return Wav(format: 1, channels: 1, rate: rate, bits: 16, data: data);
    }

    /// <summary>
    /// Writes a header and, unless data is null, a data chunk. Values are not checked, which lets
    /// the tests ask for a rate of 0.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[]? data)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The overall RIFF size stays 0, so decoding these bytes has to rely on the chunks' own
        // sizes.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame below: 8-bit stereo at 8000 Hz gives 16000 and 2.
        // Math.Max keeps a sample at one byte or more when bits is under 8.
        w.Write(rate * channels * Math.Max(1, bits / 8));
        w.Write((ushort)(channels * Math.Max(1, bits / 8)));
        w.Write(bits);
        if (data != null)
        {
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }
        w.Flush();
        return stream.ToArray();
    }
}
