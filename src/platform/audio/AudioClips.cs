using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>
/// The clips by name, each made once: a WAV file "&lt;name&gt;.wav" in content/assets when there is one,
/// else the game's built-in sound of that name (<see cref="TypeRegistry.RegisterSound"/>).
/// </summary>
/// <remarks>Each engine has its own clips, from its own content folder; the static members use the current engine's.</remarks>
public sealed class AudioClips
{
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly ContentStore content;

    private AudioClips(ContentStore content) => this.content = content;

    /// <summary>The clip <paramref name="name"/>, or null when there is neither a file nor a built-in sound of that name.</summary>
    /// <remarks>With no engine running there is no content and no game to make sounds: always null.</remarks>
    public static AudioClip? Get(string name) => Engine.CurrentOrNull is { } engine ? Of(engine).Find(name) : null;

    public static AudioClips Of(Engine engine) => engine.Services.GetOrAdd(() => new AudioClips(engine.Content));

    /// <inheritdoc cref="Get"/>
    public AudioClip? Find(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                return clip;
            }
            clip = FromFile(name) ?? content.Types.MakeSound(name);
            clips[name] = clip;
            return clip;
        }
    }

    private AudioClip? FromFile(string name)
    {
        if (!ContentStore.IsSafeName(name + ".wav"))
        {
            return null;
        }
        string? path = content.AssetFile(name + ".wav");
        if (path == null)
        {
            return null;
        }
        try
        {
            return SoundFile.Read(path, name, content.RelativeName(path));
        }
        catch (ContentException e)
        {
            Log.Error(e.Message + "; using the built-in sound instead");
            return null;
        }
    }
}
