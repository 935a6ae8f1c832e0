using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>
/// The clips by name, each made once: a WAV file "&lt;name&gt;.wav" in content/assets when there is one,
/// else the game's built-in sound of that name (<see cref="TypeRegistry.RegisterSound"/>).
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>The clip <paramref name="name"/>, or null when there is neither a file nor a built-in sound of that name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                return clip;
            }
            clip = FromFile(name) ?? (Engine.HasCurrent ? Engine.Current.Content.Types.MakeSound(name) : null);
            clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Forgets every clip made so far (tests that swap the content folder).</summary>
    public static void Clear()
    {
        lock (clips)
        {
            clips.Clear();
        }
    }

    private static AudioClip? FromFile(string name)
    {
        if (!Engine.HasCurrent || !ContentStore.IsSafeName(name + ".wav"))
        {
            return null;
        }
        string? path = Engine.Current.Content.AssetFile(name + ".wav");
        if (path == null)
        {
            return null;
        }
        try
        {
            return SoundFile.Read(path, name, Engine.Current.Content.RelativeName(path));
        }
        catch (ContentException e)
        {
            Log.Error(e.Message + "; using the built-in sound instead");
            return null;
        }
    }
}
