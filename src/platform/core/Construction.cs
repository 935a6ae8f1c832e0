namespace Rollout.Platform.Core;

/// <summary>
/// The end of a build: objects the data layer filled while under construction go into the scene (or under
/// a parent) and only then get their creation hooks, in file order.
/// </summary>
internal static class Construction
{
    public static void Complete(Engine engine, IReadOnlyList<SceneObject> roots, Transform? parent)
    {
        foreach (var root in roots)
        {
            if (parent != null)
            {
                root.Transform.SetParent(parent, keepWorldPlacement: false);
            }
            else
            {
                engine.Scenes.ActiveScene.AddRoot(root);
            }
        }
        foreach (var root in roots)
        {
            End(root);
        }
        foreach (var root in roots)
        {
            RunCreationHooks(engine, root);
        }
    }

    private static void End(SceneObject o)
    {
        o.UnderConstruction = false;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i);
            End(child.SceneObject);
        }
    }

    private static void RunCreationHooks(Engine engine, SceneObject o)
    {
        // A hook may add components or children; walk by index and re-read the counts.
        for (int i = 0; i < o.Components.Count; i++)
        {
            engine.Lifecycle.Refresh(o.Components[i]);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            RunCreationHooks(engine, o.Transform.GetChild(i).SceneObject);
        }
    }
}
