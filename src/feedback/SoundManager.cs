using System.Collections;
using Rollout.Flow;
using Rollout.Platform.Audio;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Feedback;

/// <summary>
/// Named sound playback. Each play gets a new object with one audio source, destroyed when the sound ends
/// or is stopped; while a sound is active a second play of its name is ignored, so every name has at most
/// one active source, and volume, pitch and stop requests reach that source by name. Lives in the start
/// scene and survives every scene change.
/// </summary>
/// <remarks>
/// Volume and pitch of the rolling sound are set every physics step: finding the source is a walk over at
/// most one entry per sound name, and allocates nothing.
/// </remarks>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    [SceneField("Every sound the game can play; a clip's name is its sound name")]
    private List<AudioClip> clips = [];

    private Dictionary<string, AudioClip> soundDict = new(StringComparer.Ordinal);

    // Sources started and not yet removed, in start order. A source destroyed with its scene stays listed
    // until the next change of the active scene.
    private readonly List<AudioSource> activeSounds = [];

    private float effectsVolume = 1f;

    internal IReadOnlyList<AudioSource> ActiveSounds => activeSounds;

    /// <summary>The player's effects volume, 0..1, on every sound this manager plays, now and later.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            for (int i = 0; i < activeSounds.Count; i++)
            {
                activeSounds[i].MixVolume = effectsVolume;
            }
        }
    }

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        soundDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            soundDict[clip.Name] = clip;
            // Made now, at start-up: made at its first play, a sound would cost that frame its whole samples
            // (the crash, a third of a megabyte, in the frame of the first fall).
            _ = clip.Samples;
        }
        Engine.Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void Dispose() => Engine.Scenes.ActiveSceneChanged -= OnSceneChanged;

    /// <summary>
    /// Starts the clip <paramref name="name"/> on a new source, unless one is active for that name (which then
    /// goes on unchanged). A source <paramref name="throughScenes"/> survives scene changes with the manager;
    /// any other belongs to the current scene.
    /// </summary>
    public void PlaySound(string name, bool loop, bool throughScenes)
    {
        if (!soundDict.TryGetValue(name, out var clip))
        {
            Log.Error("Sound with name " + name + " is not found!");
            return;
        }
        if (FindActive(name) != null)
        {
            return;
        }
        var holder = Engine.CreateObject(name, throughScenes ? Transform : null);
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.MixVolume = effectsVolume;
        source.Play();
        activeSounds.Add(source);
        StartRoutine(AudioProcess(source));
    }

    /// <summary>Stops and removes the active source for <paramref name="name"/>, if there is one.</summary>
    public void StopSound(string name)
    {
        var source = FindActive(name);
        if (source == null)
        {
            return;
        }
        source.Stop();
        activeSounds.Remove(source);
        Engine.Destroy(source.SceneObject);
    }

    /// <summary>Sets the volume of the active source for <paramref name="name"/>; without one, the setting is lost.</summary>
    public void SetSoundVolume(string name, float value)
    {
        var source = FindActive(name);
        if (source != null)
        {
            source.Volume = value;
        }
    }

    /// <summary>Sets the pitch of the active source for <paramref name="name"/>; without one, the setting is lost.</summary>
    public void SetSoundPitch(string name, float value)
    {
        var source = FindActive(name);
        if (source != null)
        {
            source.Pitch = value;
        }
    }

    private AudioSource? FindActive(string name)
    {
        for (int i = 0; i < activeSounds.Count; i++)
        {
            var source = activeSounds[i];
            if (!source.IsDestroyed && string.Equals(source.Clip?.Name, name, StringComparison.Ordinal))
            {
                return source;
            }
        }
        return null;
    }

    /// <summary>Watches one source from its start: once it has played to its end, it goes.</summary>
    private IEnumerator AudioProcess(AudioSource source)
    {
        while (true)
        {
            if (source.IsDestroyed)
            {
                yield break;
            }
            if (source.IsPlaying)
            {
                yield return null;
                continue;
            }
            activeSounds.Remove(source);
            Engine.Destroy(source.SceneObject);
            yield break;
        }
    }

    private void OnSceneChanged(LoadedScene previous, LoadedScene next) => activeSounds.RemoveAll(static s => s.IsDestroyed);
}
