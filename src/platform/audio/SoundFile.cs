using Raylib_cs;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.Services;

namespace Rollout.Platform.Audio;

/// <summary>
/// Reads a WAV file into a clip through Raylib's own decoder, mixed down to mono float samples. It needs
/// no sound device, so headless runs read the same samples a window run plays.
/// </summary>
public static unsafe class SoundFile
{
    /// <summary>Minutes of CD-quality stereo; a sound file past this is a mistake and is not read past it.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Reads a clip; a file that is not a usable WAV throws a <see cref="ContentException"/> naming it.</summary>
    public static AudioClip Read(string path, string name, string shownAs)
    {
        byte[] bytes = ContentFileRead.Guard(shownAs, "the sound", () => BoundedFile.ReadAllBytes(path, MaxFileBytes));
        return Decode(bytes, name, shownAs);
    }

    /// <summary>The clip in the WAV bytes; <paramref name="shownAs"/> names the file in the error.</summary>
    public static AudioClip Decode(byte[] bytes, string name, string shownAs)
    {
        // The decoder reports every file it reads at the info level; only its warnings are worth a line.
        NativeLog.Route();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            throw new ContentException(shownAs, "", "not a WAV file that can be played (PCM or float samples with a sample rate)");
        }
        try
        {
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                // SampleCount holds frames; once mono that is one sample each.
                var clip = new ReadOnlySpan<float>(samples, (int)wave.SampleCount).ToArray();
                for (int i = 0; i < clip.Length; i++)
                {
                    clip[i] = float.IsFinite(clip[i]) ? Math.Clamp(clip[i], -1f, 1f) : 0f;
                }
                return new AudioClip(name, clip, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
