/*
 * Turns changes in a component's enabled flag or activity, and its destruction, into hook calls
 * and membership of the call-back lists. Refresh compares what a component should be with its Live
 * flag and acts only on a difference. A component going live for the first time waits in
 * pendingStart until RunPendingStarts has run its first-frame hook, and only then joins the lists;
 * one already started joins at once. Created, Live and Started are each written before the
 * matching hook, because hooks can lead back into Refresh.
 */
namespace Rollout.Platform.Core;

/// <summary>
/// Keeps each component's announced state (created, live, started) in step with its enabled flag and
/// its object's activity, and keeps the engine's call-back lists in step with that.
/// </summary>
internal sealed class Lifecycle(Engine engine)
{
    internal readonly CallbackList<IInputUpdate> InputUpdaters = new();
    internal readonly CallbackList<IPhysicsStep> PhysicsSteppers = new();
    internal readonly CallbackList<IFrameUpdate> FrameUpdaters = new();
    internal readonly CallbackList<IAfterFrame> AfterFrame = new();
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> starting = [];

    public void Refresh(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }
        bool should = component.ShouldBeLive;
        if (should && !component.Created)
        {
            // Set before the hook, so a Refresh set off by the hook does not run creation a second
            // time.
            component.Created = true;
            try
            {
                component.RaiseCreated();
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(component, "creation", e);
            }
            // A creation hook that rejected its component (a duplicate singleton) ends its creation here.
            if (component.DestroyRequested)
            {
                return;
            }
            // The hook may have changed the enabled flag or the object's activity, so the earlier
            // answer can be stale.
            should = component.ShouldBeLive;
        }
        if (should == component.Live)
        {
            return;
        }
        component.Live = should;
        if (should)
        {
            Invoke(component, static c => c.RaiseEnabled(), "enable");
            // An enable hook that switches its own component off has already gone through the
            // disable branch in a nested call; going on would queue or register a component that
            // is not live.
            if (!component.Live)
            {
                return;
            }
            if (component.Started)
            {
                Register(component);
            }
            else if (!pendingStart.Contains(component))
            {
                // Disabling leaves the entry here, so a component switched off and on again before
                // the pass is still queued once.
                pendingStart.Add(component);
            }
        }
        else
        {
            Unregister(component);
            // Disabling ends routines but leaves scheduled calls pending; Destroy cancels both.
            engine.Routines.StopAll(component);
            Invoke(component, static c => c.RaiseDisabled(), "disable");
        }
    }

    /// <summary>First-frame set-up of the components enabled since the last pass; their regular calls start after it.</summary>
    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        // The pass walks a copy, since a hook may enable further components; those go into the
        // emptied pendingStart and wait for the next pass.
        starting.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var component in starting)
        {
            // An earlier hook of this pass may have disabled the component. It is dropped here
            // unstarted, and enabling it later queues it again.
            if (!component.Live || component.Started)
            {
                continue;
            }
            component.Started = true;
            Invoke(component, static c => c.RaiseFirstFrame(), "first frame");
            if (component.Live)
            {
                Register(component);
            }
        }
        starting.Clear();
    }

    /// <summary>Destruction proper: disable, destruction hook, then out of every list.</summary>
    public void Destroy(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }
        if (component.Live)
        {
            component.Live = false;
            Unregister(component);
            Invoke(component, static c => c.RaiseDisabled(), "disable");
        }
        pendingStart.Remove(component);
        // Comes after the disable hook, so routines and calls which that hook started are dropped
        // too.
        engine.Routines.StopAll(component);
        engine.ScheduledCalls.CancelAll(component);
        // A component that never went live had no creation hook, so it gets no destruction hook
        // either.
        if (component.Created)
        {
            Invoke(component, static c => c.RaiseDestroyed(), "destruction");
        }
        component.Destroyed = true;
    }

    /// <summary>
    /// Empties the lists without running hooks or changing any component's flags.
    /// </summary>
    public void Clear()
    {
        InputUpdaters.Clear();
        PhysicsSteppers.Clear();
        FrameUpdaters.Clear();
        AfterFrame.Clear();
        pendingStart.Clear();
    }

    private void Register(Component component)
    {
        if (component is IInputUpdate input)
        {
            InputUpdaters.Add(input);
        }
        if (component is IPhysicsStep p)
        {
            PhysicsSteppers.Add(p);
        }
        if (component is IFrameUpdate f)
        {
            FrameUpdaters.Add(f);
        }
        if (component is IAfterFrame a)
        {
            AfterFrame.Add(a);
        }
    }

    private void Unregister(Component component)
    {
        if (component is IInputUpdate input)
        {
            InputUpdaters.Remove(input);
        }
        if (component is IPhysicsStep p)
        {
            PhysicsSteppers.Remove(p);
        }
        if (component is IFrameUpdate f)
        {
            FrameUpdaters.Remove(f);
        }
        if (component is IAfterFrame a)
        {
            AfterFrame.Remove(a);
        }
    }

    /// <summary>
    /// A failing hook is logged and goes no further: the state change already made stands, and the
    /// caller carries on with its remaining steps.
    /// </summary>
    private static void Invoke(Component component, Action<Component> hook, string what)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Engine.LogCallbackFailure(component, what, e);
        }
    }
}
