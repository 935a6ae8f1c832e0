namespace Rollout.Platform.Core;

/// <summary>
/// An object of a scene: a name, a layer, an active flag, a transform in a hierarchy and components.
/// An object is active in the hierarchy only when it and all its parents are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Layer = Layers.DefaultLayer;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public string LayerName => Layers.NameOf(Layer);

    public IReadOnlyList<Component> Components => components;

    private LoadedScene? rootScene;

    /// <summary>The scene that holds this object's root; null while it is being built or after destruction.</summary>
    public LoadedScene? Scene
    {
        get
        {
            var root = this;
            while (root.Parent != null)
            {
                root = root.Parent;
            }
            return root.rootScene;
        }
    }

    internal void SetRootScene(LoadedScene? scene) => rootScene = scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True from the end of the frame in which it was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>While a scene or template is being built, no hooks run; they all run once it is complete.</summary>
    internal bool UnderConstruction { get; set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = Transform.Parent == null;
        if (wasRoot && !isRoot)
        {
            rootScene?.RemoveRoot(this);
            rootScene = null;
        }
        else if (!wasRoot && isRoot && !UnderConstruction && !IsDestroyed)
        {
            Engine.Scenes.ActiveScene.AddRoot(this);
        }
        RefreshActiveInHierarchy();
    }

    // Two passes: every object of the subtree knows its new activity before any hook runs, so a hook
    // that looks through its children (a menu finding its buttons) sees them as they now are.
    private void RefreshActiveInHierarchy()
    {
        if (UpdateActiveFlags() && !UnderConstruction)
        {
            RefreshComponents();
        }
    }

    private bool UpdateActiveFlags()
    {
        bool now = activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return false;
        }
        ActiveInHierarchy = now;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.UpdateActiveFlags();
        }
        return true;
    }

    private void RefreshComponents()
    {
        for (int i = 0; i < components.Count; i++)
        {
            Engine.Lifecycle.Refresh(components[i]);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshComponents();
        }
    }

    /// <summary>Adds a component; outside a scene build its creation hook runs now (if the object is active).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (!UnderConstruction)
        {
            Engine.Lifecycle.Refresh(component);
        }
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.Destroyed)
            {
                return match;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.Destroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object first, then its descendants depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= [];
        if (!includeInactive && !ActiveInHierarchy)
        {
            return results;
        }
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.GetComponentsInChildren(includeInactive, results);
        }
        return results;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A descendant by slash-separated names ("Rider/Hips").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public override string ToString() => Transform.Path;
}
