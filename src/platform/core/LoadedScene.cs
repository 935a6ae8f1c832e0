namespace Rollout.Platform.Core;

/// <summary>A scene as loaded: its name and its root objects, in file order.</summary>
public sealed class LoadedScene
{
    private readonly List<SceneObject> roots = [];

    internal LoadedScene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject root)
    {
        if (!roots.Contains(root))
        {
            roots.Add(root);
        }
        root.SetRootScene(this);
    }

    internal void RemoveRoot(SceneObject root)
    {
        roots.Remove(root);
        if (root.Scene == this)
        {
            root.SetRootScene(null);
        }
    }

    /// <summary>First object with this name, active or not, searching roots then depth-first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed)
        {
            return o;
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i);
            var found = FindIn(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}

/// <summary>Where scenes come from: the data layer reads them from content/scenes.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>
    /// Builds the scene's objects under construction (no hooks run). Null, after one error line naming
    /// the file and the offending entry, when the scene cannot be built.
    /// </summary>
    IReadOnlyList<SceneObject>? Build(Engine engine, string sceneName);
}
