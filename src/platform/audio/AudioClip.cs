using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate, under a name. Scene files name a clip of the library
/// (<see cref="AudioClips"/>) as <c>{ "name": "Roll" }</c>; its samples are fetched from there on first use.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The kind of name a clip's <c>name</c> is (<see cref="KnownNameAttribute"/>): the game's built-in sounds and the WAV files in content/assets.</summary>
    public const string SoundNames = "sound";

    // The rate of the empty clip that stands in for a sound that cannot be found.
    private const int SilentRate = 22050;

    [SceneField("A clip of the library: one of the built-in sounds, or a WAV file of that name in content/assets")]
    [KnownName(SoundNames, AssetFile = "{0}.wav")]
    private string name = "";

    private float[]? samples;
    private int sampleRate;

    /// <summary>A clip named in data, resolved through the library when its samples are first needed.</summary>
    public AudioClip()
    {
    }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public string Name => name;

    public float[] Samples
    {
        get
        {
            Resolve();
            return samples!;
        }
    }

    public int SampleRate
    {
        get
        {
            Resolve();
            return sampleRate;
        }
    }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => Samples.Length / (double)SampleRate;

    public override string ToString() => name;

    private void Resolve()
    {
        if (samples != null)
        {
            return;
        }
        var library = AudioClips.Get(name);
        if (library == null)
        {
            Log.Error("There is no sound clip named \"" + name + "\"; it stays silent");
            samples = [];
            sampleRate = SilentRate;
            return;
        }
        samples = library.Samples;
        sampleRate = library.SampleRate;
    }
}
