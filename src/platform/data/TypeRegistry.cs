using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// The closed list of component and asset types that data files may name. A name that is not here
/// is an error: a file never makes the game load a type of its choosing.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> assets = new(StringComparer.Ordinal);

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

    public bool TryGetComponent(string name, out Type type) => components.TryGetValue(name, out type!);

    public bool TryGetAsset(string name, out Type type) => assets.TryGetValue(name, out type!);

    public IEnumerable<Type> ComponentTypes => components.Values;

    public IEnumerable<Type> AssetTypes => assets.Values;
}
