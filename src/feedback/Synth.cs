namespace Rollout.Feedback;

/// <summary>
/// The building blocks of the built-in sounds: seeded noise with stateful filters, seamless loops, short
/// events wrapped round a loop's end, and peak normalisation. Everything at <see cref="SampleRate"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    private const float Peak = 0.8f;
    private const float LoopFade = 0.08f;

    /// <summary>
    /// Noise for a loop of <paramref name="seconds"/>: made a fade longer than the loop, then its extra end
    /// is cross-faded (equal power) into its start, so the last sample runs on into the first.
    /// </summary>
    public static float[] LoopedNoise(float seconds, Noise noise, Func<Noise, int, float> sample)
    {
        int length = (int)(seconds * SampleRate);
        int fade = (int)(LoopFade * SampleRate);
        var raw = new float[length + fade];
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = sample(noise, i);
        }
        var looped = new float[length];
        Array.Copy(raw, looped, length);
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade * MathF.PI * 0.5f;
            looped[i] = raw[i] * MathF.Sin(x) + raw[length + i] * MathF.Cos(x);
        }
        return looped;
    }

    /// <summary>Adds a short event starting at <paramref name="start"/>, wrapping past the end to the start.</summary>
    public static void AddWrapped(float[] s, int start, float seconds, Func<float, float> shape)
    {
        int count = (int)(seconds * SampleRate);
        for (int i = 0; i < count; i++)
        {
            s[(start + i) % s.Length] += shape(i / (float)SampleRate);
        }
    }

    public static float[] Normalise(float[] s)
    {
        float peak = 0;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak > 0)
        {
            float gain = Peak / peak;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }
        return s;
    }

    /// <summary>Seeded white noise (xorshift) with a few filters that keep their state between samples.</summary>
    public sealed class Noise(uint seed)
    {
        private readonly float[] lowState = new float[2];
        private uint state = seed == 0 ? 0x9E3779B9u : seed;
        private float bandLow;
        private float band;

        /// <summary>Uniform in -1..1.</summary>
        public float Next() => Unit() * 2f - 1f;

        /// <summary>Uniform in 0..1.</summary>
        public float Unit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        public bool Chance(float p) => Unit() < p;

        /// <summary>One-pole low-pass; <paramref name="slot"/> picks one of two independent filter states.</summary>
        public float LowPass(float x, float cutoff, int slot)
        {
            float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
            lowState[slot] += a * (x - lowState[slot]);
            return lowState[slot];
        }

        /// <summary>State-variable band-pass around <paramref name="centre"/>; a smaller <paramref name="damping"/> rings more.</summary>
        public float BandPass(float x, float centre, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            bandLow += f * band;
            float high = x - bandLow - damping * band;
            band += f * high;
            return band;
        }
    }
}
