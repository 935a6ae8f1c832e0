using Rollout.Platform.Audio;
using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// The closed lists of what data files may name: component and asset types, and the names that string
/// fields marked <see cref="KnownNameAttribute"/> may hold (tricks, sounds, animation parameters). A name
/// that is not here is an error: a file never makes the game load a type of its choosing, and a misspelt
/// name is caught when the file loads.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<string>> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip>> sounds = new(StringComparer.Ordinal);

    public TypeRegistry RegisterComponent<T>() where T : Component, new()
    {
        components[typeof(T).Name] = typeof(T);
        return this;
    }

    public TypeRegistry RegisterAsset<T>() where T : DataAsset, new()
    {
        assets[typeof(T).Name] = typeof(T);
        return this;
    }

    /// <summary>Adds names that fields of <paramref name="kind"/> may hold; registering a name twice is harmless.</summary>
    public TypeRegistry RegisterNames(string kind, params IEnumerable<string> list)
    {
        if (!names.TryGetValue(kind, out var set))
        {
            set = new SortedSet<string>(StringComparer.Ordinal);
            names[kind] = set;
        }
        set.UnionWith(list);
        return this;
    }

    /// <summary>
    /// A built-in sound: made by <paramref name="make"/> on first use, and a known
    /// <see cref="AudioClip.SoundNames"/> name. A WAV file of that name in content/assets still wins over it.
    /// </summary>
    public TypeRegistry RegisterSound(string name, Func<AudioClip> make)
    {
        sounds[name] = make;
        return RegisterNames(AudioClip.SoundNames, name);
    }

    public bool TryGetComponent(string name, out Type type) => components.TryGetValue(name, out type!);

    public bool TryGetAsset(string name, out Type type) => assets.TryGetValue(name, out type!);

    public bool IsName(string kind, string name) => names.TryGetValue(kind, out var set) && set.Contains(name);

    /// <summary>The names of <paramref name="kind"/>, in ordinal order; empty for a kind nobody registered.</summary>
    public IReadOnlyCollection<string> NamesOf(string kind) => names.TryGetValue(kind, out var set) ? set : [];

    /// <summary>The built-in sound <paramref name="name"/>, freshly made; null when none is registered.</summary>
    public AudioClip? MakeSound(string name) => sounds.TryGetValue(name, out var make) ? make() : null;

    public IEnumerable<Type> ComponentTypes => components.Values;

    public IEnumerable<Type> AssetTypes => assets.Values;
}
