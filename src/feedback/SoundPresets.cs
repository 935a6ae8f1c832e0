using Rollout.Platform.Audio;
using Rollout.Platform.Data;
using static Rollout.Feedback.Synth;

namespace Rollout.Feedback;

/// <summary>
/// The game's built-in sounds, made from filtered noise and decaying tones. Every clip comes from a fixed
/// seed, so each run (and each machine) gets the same samples.
/// </summary>
/// <remarks>
/// Looping clips have no seam: their tones are whole cycles over the clip, and their noise is made a
/// little longer than the clip and its end cross-faded into its start.
/// </remarks>
public static class SoundPresets
{
    /// <summary>The names of the built-in sounds.</summary>
    public static readonly IReadOnlyList<string> Names = ["Roll", "Wheels_Spin", "Land", "Takeoff", "Grind", "Crash"];

    /// <summary>Makes every built-in sound known to data files and to the engine's clip library.</summary>
    public static TypeRegistry Register(TypeRegistry registry)
    {
        foreach (string name in Names)
        {
            registry.RegisterSound(name, () => Synthesise(name)!);
        }
        return registry;
    }

    /// <summary>The built-in sound <paramref name="name"/>, or null for a name that has none.</summary>
    public static AudioClip? Synthesise(string name) => name switch
    {
        "Roll" => new AudioClip(name, Roll(), SampleRate),
        "Wheels_Spin" => new AudioClip(name, WheelsSpin(), SampleRate),
        "Land" => new AudioClip(name, Land(), SampleRate),
        "Takeoff" => new AudioClip(name, Takeoff(), SampleRate),
        "Grind" => new AudioClip(name, Grind(), SampleRate),
        "Crash" => new AudioClip(name, Crash(), SampleRate),
        _ => null,
    };

    /// <summary>Rolling wheels on concrete: a low rumble with a knock at each paving joint, looping every 2 s.</summary>
    private static float[] Roll()
    {
        const float seconds = 2f;
        var noise = new Noise(0x5EED_0001);
        var rumble = LoopedNoise(seconds, noise, (n, _) =>
        {
            return n.LowPass(n.LowPass(n.Next(), 260f, 0), 180f, 1);
        });
        var s = new float[rumble.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A slow swell (whole cycles over the loop) keeps the rumble from sounding like static.
            float swell = 0.8f + 0.2f * MathF.Sin(MathF.Tau * 1.5f * t);
            s[i] = rumble[i] * 3f * swell + 0.08f * MathF.Sin(MathF.Tau * 55f * t);
        }
        // Four joints per loop; each knock wraps round the end so the loop point hides nothing.
        for (int k = 0; k < 4; k++)
        {
            int start = (int)((k * 0.5f + 0.11f) * SampleRate);
            AddWrapped(s, start, 0.08f, t => 0.35f * MathF.Exp(-t / 0.018f) * MathF.Sin(MathF.Tau * (95f - 300f * t) * t));
        }
        return Normalise(s);
    }

    /// <summary>A freewheeling wheel: a bearing whine with its harmonics, pulsing with the turn, over a faint hiss.</summary>
    private static float[] WheelsSpin()
    {
        const float seconds = 1f;
        var noise = new Noise(0x5EED_0002);
        var hiss = LoopedNoise(seconds, noise, (n, _) => { float x = n.Next(); return x - n.LowPass(x, 1500f, 0); });
        var s = new float[hiss.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float turn = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 9f * t);
            float whine = MathF.Sin(MathF.Tau * 330f * t) + 0.45f * MathF.Sin(MathF.Tau * 660f * t + 0.6f) + 0.2f * MathF.Sin(MathF.Tau * 1001f * t + 1.1f);
            s[i] = turn * (0.5f * whine + 0.25f * hiss[i]);
        }
        return Normalise(s);
    }

    /// <summary>The deck hitting the ground: a falling low tone under a short slap.</summary>
    private static float[] Land()
    {
        var noise = new Noise(0x5EED_0003);
        var s = new float[(int)(0.45f * SampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 45f + 70f * MathF.Exp(-t / 0.05f);
            phase += MathF.Tau * freq / SampleRate;
            float attack = MathF.Min(1f, t / 0.003f);
            float body = attack * MathF.Exp(-t / 0.11f) * (float)Math.Sin(phase);
            float slap = MathF.Exp(-t / 0.02f) * noise.LowPass(noise.Next(), 900f, 0);
            float knock = MathF.Exp(-t / 0.03f) * MathF.Sin(MathF.Tau * 190f * t);
            s[i] = body + 2.5f * slap + 0.3f * knock;
        }
        return Normalise(s);
    }

    /// <summary>The tail snapping the ground: a sharp click and a short hollow pock.</summary>
    private static float[] Takeoff()
    {
        var noise = new Noise(0x5EED_0004);
        var s = new float[(int)(0.22f * SampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            float click = MathF.Exp(-t / 0.004f) * (x - noise.LowPass(x, 2000f, 0));
            float freq = 380f + 300f * MathF.Exp(-t / 0.015f);
            phase += MathF.Tau * freq / SampleRate;
            float pock = MathF.Exp(-t / 0.028f) * (float)Math.Sin(phase);
            float thump = MathF.Exp(-t / 0.04f) * MathF.Sin(MathF.Tau * 120f * t);
            s[i] = 0.9f * click + 0.7f * pock + 0.35f * thump;
        }
        return Normalise(s);
    }

    /// <summary>Metal on metal: ringing inharmonic partials that waver, over band-limited grit, looping every second.</summary>
    private static float[] Grind()
    {
        const float seconds = 1f;
        var noise = new Noise(0x5EED_0005);
        var grit = LoopedNoise(seconds, noise, (n, _) =>
        {
            float band = n.BandPass(n.Next(), 3200f, 0.35f);
            // Sparse crackles: the rail's rough spots.
            float crackle = n.Chance(0.0015f) ? n.Next() * 4f : 0f;
            return band + crackle;
        });
        var s = new float[grit.Length];
        ReadOnlySpan<float> partials = [1187f, 1763f, 2459f, 3331f, 4211f];
        ReadOnlySpan<float> levels = [0.5f, 0.4f, 0.3f, 0.22f, 0.15f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float ring = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                // Each partial wavers at its own whole-cycle rate, as contact pressure changes.
                float waver = 0.6f + 0.4f * MathF.Sin(MathF.Tau * (3f + 2f * p) * t + p);
                ring += levels[p] * waver * MathF.Sin(MathF.Tau * partials[p] * t);
            }
            s[i] = 0.6f * ring + 1.2f * grit[i];
        }
        return Normalise(s);
    }

    /// <summary>A fall: a heavy thump, a burst of noise, the board clattering away and the wheels skidding out.</summary>
    private static float[] Crash()
    {
        var noise = new Noise(0x5EED_0006);
        var s = new float[(int)(1.3f * SampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 40f + 50f * MathF.Exp(-t / 0.08f);
            phase += MathF.Tau * freq / SampleRate;
            float thump = MathF.Exp(-t / 0.16f) * (float)Math.Sin(phase);
            float x = noise.Next();
            float burst = MathF.Exp(-t / 0.07f) * noise.LowPass(x, 3000f, 0);
            float skid = MathF.Exp(-t / 0.45f) * MathF.Min(1f, t / 0.1f) * noise.BandPass(x, 1400f, 0.5f);
            s[i] = thump + 1.6f * burst + 0.9f * skid;
        }
        // Clatter: a few knocks of the board, each weaker, at times drawn from the seed.
        float when = 0.12f;
        float level = 0.6f;
        for (int k = 0; k < 6 && when < 1.1f; k++)
        {
            float pitch = 280f + 260f * noise.Unit();
            int start = (int)(when * SampleRate);
            float strength = level;
            AddWrapped(s, start, 0.09f, t => strength * (MathF.Exp(-t / 0.02f) * MathF.Sin(MathF.Tau * pitch * t) + 0.5f * MathF.Exp(-t / 0.006f)));
            when += 0.08f + 0.17f * noise.Unit();
            level *= 0.7f;
        }
        return Normalise(s);
    }
}
