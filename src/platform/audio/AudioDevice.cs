using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Platform.Audio;

/// <summary>
/// Makes the audio sources heard through Raylib's sound device. It follows the sources and never leads:
/// starts, stops, volume and pitch are read from them once per frame, and what the device itself thinks
/// is playing is never read back into the game.
/// </summary>
/// <remarks>
/// Each clip is uploaded once (one Raylib sound made from our samples); each source plays through an
/// alias of it, so two sources of one clip sound at once. Raylib crashes when an alias is made from an
/// invalid sound, so every sound is checked before any alias is made from it. Freeing twice aborts the
/// process: each alias and sound is freed exactly once, aliases first.
/// </remarks>
public sealed class AudioDevice : IAudioOutput, IDisposable
{
    private readonly Dictionary<float[], Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = [];
    private readonly Engine engine;
    private bool disposed;
    private bool paused;
    private float masterVolume = 1f;

    private AudioDevice(Engine engine) => this.engine = engine;

    /// <summary>
    /// Opens the sound device. Null when there is none (no sound card, no audio library): the game then runs
    /// silently with the same sound logic. Never call it in headless runs.
    /// </summary>
    public static AudioDevice? TryOpen(Engine engine)
    {
        NativeLog.Route();
        AlsaMessages.Route();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device; the game runs without sound");
            return null;
        }
        return new AudioDevice(engine);
    }

    /// <summary>Sources being heard (or ready to be) right now.</summary>
    public int VoiceCount => voices.Count;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != masterVolume && !disposed)
            {
                masterVolume = v;
                Raylib.SetMasterVolume(v);
            }
        }
    }

    public void Update(float frameDuration, bool paused)
    {
        if (disposed)
        {
            return;
        }
        if (paused != this.paused)
        {
            // The sources' clocks stand still while paused; the voices must too, and go on from there after.
            this.paused = paused;
            foreach (var voice in voices)
            {
                if (voice.Sounding)
                {
                    if (paused)
                    {
                        Raylib.PauseSound(voice.Alias);
                    }
                    else
                    {
                        Raylib.ResumeSound(voice.Alias);
                    }
                }
            }
        }
        if (paused)
        {
            return;
        }
        var live = AudioSource.LiveSourcesOf(engine);
        for (int i = 0; i < live.Count; i++)
        {
            var source = live[i];
            if (source.IsPlaying && source.DeviceVoice == null && source.Clip is { } clip && SoundOf(clip) is { } sound)
            {
                var voice = new Voice(source, clip.Samples, Raylib.LoadSoundAlias(sound));
                source.DeviceVoice = voice;
                voices.Add(voice);
            }
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            var source = voice.Source;
            if (!source.IsActiveAndEnabled || source.Clip == null || !ReferenceEquals(source.Clip.Samples, voice.Samples))
            {
                // Gone, or now playing another clip: a later frame makes it a fresh voice if it still plays.
                Release(voice);
                voices.RemoveAt(i);
                continue;
            }
            Follow(voice);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var voice in voices)
        {
            Release(voice);
        }
        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Follow(Voice voice)
    {
        var source = voice.Source;
        if (!source.IsPlaying)
        {
            if (voice.Sounding)
            {
                Raylib.StopSound(voice.Alias);
                voice.Sounding = false;
            }
            return;
        }
        if (source.HeardVolume != voice.Volume)
        {
            voice.Volume = source.HeardVolume;
            Raylib.SetSoundVolume(voice.Alias, voice.Volume);
        }
        float pitch = Math.Clamp(source.Pitch, 0.05f, 8f);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            Raylib.SetSoundPitch(voice.Alias, pitch);
        }
        if (source.StartCount != voice.StartCount)
        {
            // A new start or the next round of a loop, by the source's own clock.
            voice.StartCount = source.StartCount;
            Raylib.StopSound(voice.Alias);
            Raylib.PlaySound(voice.Alias);
            voice.Sounding = true;
        }
    }

    private static void Release(Voice voice)
    {
        if (voice.Sounding)
        {
            Raylib.StopSound(voice.Alias);
        }
        Raylib.UnloadSoundAlias(voice.Alias);
        voice.Source.DeviceVoice = null;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        var samples = clip.Samples;
        if (sounds.TryGetValue(samples, out var known))
        {
            return known;
        }
        Sound? made = null;
        if (samples.Length > 0)
        {
            var sound = FromSamples(samples, clip.SampleRate);
            if (Raylib.IsSoundValid(sound))
            {
                made = sound;
            }
        }
        if (made == null)
        {
            Log.Error("The sound \"" + clip.Name + "\" cannot be played on this device; it stays silent");
        }
        sounds[samples] = made;
        return made;
    }

    /// <summary>A sound made straight from mono float samples; Raylib copies them into the device's format.</summary>
    private static unsafe Sound FromSamples(float[] samples, int sampleRate)
    {
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private sealed class Voice(AudioSource source, float[] samples, Sound alias)
    {
        public AudioSource Source { get; } = source;

        public float[] Samples { get; } = samples;

        public Sound Alias { get; } = alias;

        public int StartCount { get; set; } = -1;

        public float Volume { get; set; } = -1f;

        public float Pitch { get; set; } = -1f;

        public bool Sounding { get; set; }
    }
}
