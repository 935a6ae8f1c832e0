namespace Rollout.Platform.Core;

/// <summary>
/// Scenes loaded by name. A load is requested during the frame and performed at its end: the current
/// scene's objects are destroyed (survivors excepted), the new ones built, then scene-loaded and
/// active-scene-changed are raised.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private string? requested;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new LoadedScene("");
        Survivors = new LoadedScene("(survivors)");
    }

    public ISceneSource? Source { get; set; }

    public LoadedScene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene changes.</summary>
    public LoadedScene Survivors { get; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<LoadedScene>? SceneLoaded;

    /// <summary>Raised after <see cref="SceneLoaded"/>, with the previous and the new scene.</summary>
    public event Action<LoadedScene, LoadedScene>? ActiveSceneChanged;

    public string? PendingLoad => requested;

    /// <summary>Requests a load at the end of this frame. An unknown name logs an error and keeps the current scene.</summary>
    public bool Load(string sceneName)
    {
        if (Source == null || !Source.Exists(sceneName))
        {
            Log.Error("Scene \"" + sceneName + "\" cannot be loaded: there is no scene of that name");
            return false;
        }
        requested = sceneName;
        return true;
    }

    /// <summary>Marks the root of <paramref name="o"/> to survive scene changes.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        root.Scene?.RemoveRoot(root);
        Survivors.AddRoot(root);
    }

    public SceneObject? Find(string name) => ActiveScene.Find(name) ?? Survivors.Find(name);

    internal void PerformPendingLoad()
    {
        if (requested == null)
        {
            return;
        }
        string name = requested;
        requested = null;
        LoadNow(name);
    }

    /// <summary>Loads at once; used for the first scene, before the first frame, and at the end of a frame.</summary>
    public bool LoadNow(string sceneName)
    {
        // The creation hooks reach singletons and the log through the current engine: this one.
        using var current = engine.UseAsCurrent();
        if (Source == null || !Source.Exists(sceneName))
        {
            Log.Error("Scene \"" + sceneName + "\" cannot be loaded: there is no scene of that name");
            return false;
        }
        var roots = Source.Build(engine, sceneName);
        if (roots == null)
        {
            return false;
        }
        var previous = ActiveScene;
        for (int i = previous.Roots.Count - 1; i >= 0; i--)
        {
            engine.DestroyNow(previous.Roots[i]);
        }
        var scene = new LoadedScene(sceneName);
        ActiveScene = scene;
        engine.CompleteConstruction(roots, null);
        // Each handler on its own: one that fails must not keep the others from hearing of the load.
        if (SceneLoaded != null)
        {
            foreach (var handler in SceneLoaded.GetInvocationList())
            {
                Engine.Guard(handler.Target, "scene-loaded", () => ((Action<LoadedScene>)handler)(scene));
            }
        }
        if (ActiveSceneChanged != null)
        {
            foreach (var handler in ActiveSceneChanged.GetInvocationList())
            {
                Engine.Guard(handler.Target, "active-scene-changed", () => ((Action<LoadedScene, LoadedScene>)handler)(previous, scene));
            }
        }
        return true;
    }
}
