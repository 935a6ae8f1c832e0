using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>
/// Plays one clip, looped or once, at a volume and a pitch. Its playback clock is its own: each frame it
/// moves on by the frame duration times the pitch, and a clip that is not looped ends once the clock
/// passes its length. So <see cref="IsPlaying"/> reads the same with a sound device, without one, and
/// in headless runs; the device (<see cref="AudioDevice"/>) only makes heard what the sources say.
/// </summary>
/// <remarks>
/// A source that stops being live (disabled, its object hidden or destroyed) stops playing; showing it
/// again does not resume it.
/// </remarks>
public sealed class AudioSource : Component, IFrameUpdate
{
    [SceneField]
    private AudioClip? clip;

    [SceneField("Start again from the beginning at the end of the clip, until stopped")]
    private bool loop;

    [SceneField("0 silent .. 1 the clip's own level; values outside are limited to that range")]
    private float volume = 1f;

    [SceneField("Playback speed factor: 1 normal, 2 twice as fast and an octave up")]
    private float pitch = 1f;

    private bool playing;
    private double position;
    private float mixVolume = 1f;

    /// <summary>The engine's live sources, for the output device.</summary>
    internal static List<AudioSource> LiveSourcesOf(Engine engine) => engine.Services.GetOrAdd(() => new LiveSources()).Sources;

    /// <summary>Goes up at every start and every loop round; the device restarts its voice when it changes.</summary>
    internal int StartCount { get; private set; }

    /// <summary>The output device's voice for this source, if it has made one.</summary>
    internal object? DeviceVoice { get; set; }

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip != value)
            {
                Stop();
                clip = value;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>0..1; anything else is limited to that range (NaN counts as silence).</summary>
    public float Volume
    {
        get => Limit(volume);
        set => volume = Limit(value);
    }

    /// <summary>
    /// The mixer's level for this source (the player's effects volume), 0..1, applied on top of
    /// <see cref="Volume"/> by the device: the game sets <see cref="Volume"/> freely without undoing it.
    /// </summary>
    public float MixVolume
    {
        get => mixVolume;
        set => mixVolume = Limit(value);
    }

    /// <summary>What the device plays: <see cref="Volume"/> times <see cref="MixVolume"/>.</summary>
    public float HeardVolume => Volume * mixVolume;

    /// <summary>Playback speed factor; the clock never runs backwards, so a negative pitch holds it still.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = value;
    }

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip (clip time, not wall time: at pitch 2 it runs twice as fast).</summary>
    public float PlaybackTime => (float)position;

    /// <summary>Starts the clip from its beginning (again, if it was playing). Without a clip, or while not live, nothing happens.</summary>
    public void Play()
    {
        if (clip == null || clip.LengthSeconds <= 0 || !IsActiveAndEnabled)
        {
            return;
        }
        position = 0;
        playing = true;
        StartCount++;
    }

    public void Stop()
    {
        playing = false;
        position = 0;
    }

    public void OnFrame() => Advance(Time.FrameDuration);

    internal void Advance(float frameDuration)
    {
        if (!playing || clip == null)
        {
            return;
        }
        double length = clip.LengthSeconds;
        position += frameDuration * Math.Max(0f, float.IsFinite(pitch) ? pitch : 0f);
        // Frame durations are floats summed in a double: four frames of 0.25 s must end a 1 s clip.
        if (position < length - GameTime.DueSlack)
        {
            return;
        }
        if (!loop)
        {
            Stop();
            return;
        }
        position %= length;
        if (position > length - GameTime.DueSlack)
        {
            position = 0;
        }
        StartCount++;
    }

    protected override void OnEnabled() => LiveSourcesOf(Engine).Add(this);

    protected override void OnDisabled()
    {
        LiveSourcesOf(Engine).Remove(this);
        Stop();
    }

    private static float Limit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>One engine's live audio sources.</summary>
internal sealed class LiveSources
{
    public List<AudioSource> Sources { get; } = [];
}
