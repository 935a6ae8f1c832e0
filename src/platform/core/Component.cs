namespace Rollout.Platform.Core;

/// <summary>
/// Base of everything that lives on a scene object.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is created (scene load, template, or
/// <see cref="SceneObject.AddComponent{T}"/>) and active in the hierarchy; otherwise at its first
/// activation. Singletons register here, before any other component's first frame.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time the component becomes
/// active-and-enabled or stops being so.</item>
/// <item><see cref="OnFirstFrame"/>: once, in the frame pass after it was first enabled, before its first
/// <see cref="IFrameUpdate.OnFrame"/>; physics-step, per-frame and after-frame calls start after it.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Per-frame, per-physics-step and after-frame calls are opted into with <see cref="IFrameUpdate"/>,
/// <see cref="IPhysicsStep"/> and <see cref="IAfterFrame"/>, so the engine only walks the components that
/// want them. An exception thrown out of any call-back is logged as one error line and the frame goes on.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    internal bool Created;
    internal bool Started;
    internal bool Live;           // active-and-enabled as last announced to the component
    internal bool DestroyRequested;
    internal bool Destroyed;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    protected GameTime Time => SceneObject.Engine.Time;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (sceneObject != null && !Destroyed)
            {
                sceneObject.Engine.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True from the end of the frame in which the component or its object was destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    internal bool ShouldBeLive => enabled && !Destroyed && sceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    internal void Attach(SceneObject owner) => sceneObject = owner;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    // The engine calls the hooks through these, so that overrides stay "protected override" in every assembly.
    internal void RaiseCreated() => OnCreated();

    internal void RaiseEnabled() => OnEnabled();

    internal void RaiseDisabled() => OnDisabled();

    internal void RaiseFirstFrame() => OnFirstFrame();

    internal void RaiseDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(handle);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs the parameterless method <paramref name="methodName"/> of this component once, after <paramref name="delaySeconds"/>.</summary>
    public void ScheduleCall(string methodName, float delaySeconds) => Engine.ScheduledCalls.Schedule(this, methodName, delaySeconds);

    public void CancelScheduledCall(string methodName) => Engine.ScheduledCalls.Cancel(this, methodName);

    public bool IsCallScheduled(string methodName) => Engine.ScheduledCalls.IsScheduled(this, methodName);

    /// <summary>Destroys this component only, at the end of the frame (or after a delay).</summary>
    public void DestroySelf(float delaySeconds = 0) => Engine.Destroy(this, delaySeconds);

    public override string ToString() => GetType().Name + " on " + (sceneObject?.Name ?? "(detached)");
}

/// <summary>Called once per rendered frame, in the frame pass.</summary>
public interface IFrameUpdate
{
    void OnFrame();
}

/// <summary>
/// Called once per frame right after the devices are read and the actions brought up to date, before the
/// physics steps: input sources turn actions into their listeners' events here, so the physics step of
/// the same frame sees a press.
/// </summary>
public interface IInputUpdate
{
    void OnInput();
}

/// <summary>Called once per fixed physics step, before the simulation step.</summary>
public interface IPhysicsStep
{
    void OnPhysicsStep();
}

/// <summary>Called once per frame after every per-frame call and routine; cameras place themselves here.</summary>
public interface IAfterFrame
{
    void OnAfterFrame();
}
