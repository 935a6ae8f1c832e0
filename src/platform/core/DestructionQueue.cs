namespace Rollout.Platform.Core;

/// <summary>
/// Deferred destruction: <see cref="Engine.Destroy(SceneObject, float)"/> only marks, and the frame's
/// last step takes the marked objects and components apart, so no list changes under a walk.
/// </summary>
internal sealed class DestructionQueue(Engine engine)
{
    private readonly List<SceneObject> pendingObjects = [];
    private readonly List<Component> pendingComponents = [];
    private readonly List<TimedDestroy> timed = [];

    public void Destroy(SceneObject o, float delaySeconds)
    {
        if (o.IsDestroyed || o.DestroyRequested)
        {
            return;
        }
        if (delaySeconds > 0)
        {
            timed.Add(new TimedDestroy(o, null, engine.Time.TimeSinceStart + delaySeconds));
            return;
        }
        o.DestroyRequested = true;
        pendingObjects.Add(o);
    }

    public void Destroy(Component c, float delaySeconds)
    {
        if (c.Destroyed || c.DestroyRequested)
        {
            return;
        }
        if (delaySeconds > 0)
        {
            timed.Add(new TimedDestroy(null, c, engine.Time.TimeSinceStart + delaySeconds));
            return;
        }
        c.DestroyRequested = true;
        pendingComponents.Add(c);
    }

    /// <summary>Destroys what is due: the timed destructions whose time has come, then everything marked.</summary>
    public void Process()
    {
        if (timed.Count > 0)
        {
            double now = engine.Time.TimeSinceStart;
            for (int i = timed.Count - 1; i >= 0; i--)
            {
                var t = timed[i];
                if (t.DueAt > now + GameTime.DueSlack)
                {
                    continue;
                }
                timed.RemoveAt(i);
                if (t.Object != null)
                {
                    Destroy(t.Object, 0);
                }
                else if (t.Component != null)
                {
                    Destroy(t.Component, 0);
                }
            }
        }
        // Destruction hooks may destroy more; keep going until nothing is left.
        while (pendingComponents.Count > 0 || pendingObjects.Count > 0)
        {
            while (pendingComponents.Count > 0)
            {
                var c = pendingComponents[^1];
                pendingComponents.RemoveAt(pendingComponents.Count - 1);
                if (!c.Destroyed)
                {
                    engine.Lifecycle.Destroy(c);
                    c.SceneObject.RemoveComponent(c);
                }
            }
            while (pendingObjects.Count > 0)
            {
                var o = pendingObjects[^1];
                pendingObjects.RemoveAt(pendingObjects.Count - 1);
                DestroyNow(o);
            }
        }
    }

    /// <summary>Destroys an object and its descendants at once: disable and destruction hooks, then removal.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        o.DestroyRequested = true;
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyNow(o.Transform.GetChild(i).SceneObject);
        }
        for (int i = o.Components.Count - 1; i >= 0; i--)
        {
            engine.Lifecycle.Destroy(o.Components[i]);
        }
        o.IsDestroyed = true;
        if (o.Parent != null)
        {
            o.Transform.SetParent(null, keepWorldPlacement: true);
        }
        o.Scene?.RemoveRoot(o);
    }

    private readonly record struct TimedDestroy(SceneObject? Object, Component? Component, double DueAt);
}
