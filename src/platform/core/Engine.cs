using System.Diagnostics;
using System.Numerics;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Platform.Core;

/// <summary>
/// The engine: owns the scene, the clocks, the routines and the back-ends, and runs the frame.
/// </summary>
/// <remarks>
/// One engine is current per process (<see cref="Current"/>); the game's singletons are static, so two
/// live engines would share them. Tests create one, run frames, and dispose it.
/// </remarks>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    private readonly List<SceneObject> pendingDestroyObjects = [];
    private readonly List<Component> pendingDestroyComponents = [];
    private readonly List<TimedDestroy> timedDestroys = [];
    private readonly Stopwatch clock = new();
    private double lastFrameStart;
    private double accumulator;
    private bool disposed;

    public Engine(ContentStore? content = null)
    {
        // One engine per process: the game's singletons are static. A new engine retires one that was
        // never disposed (a test that failed half-way), so that one failure does not become many.
        if (current is { disposed: false } stale)
        {
            stale.Dispose();
        }
        current = this;
        Content = content ?? new ContentStore(ContentStore.FindContentRoot());
        Time = new GameTime();
        Scenes = new SceneManager(this) { Source = Content };
        Routines = new RoutineRunner(this);
        ScheduledCalls = new ScheduledCalls(this);
        Lifecycle = new Lifecycle(this);
        Input = new InputState();
        Actions = new ActionMap();
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => current is { disposed: false } e ? e : throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => current is { disposed: false };

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public ContentStore Content { get; }

    public RoutineRunner Routines { get; }

    public ScheduledCalls ScheduledCalls { get; }

    public InputState Input { get; }

    /// <summary>The game's input actions, brought up to date from <see cref="Input"/> at the start of every frame.</summary>
    public ActionMap Actions { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Null: frames take real time (windowed). Set: every frame lasts this long (headless, tests).</summary>
    public float? FixedFrameDuration { get; set; }

    public ISimulation? Physics { get; set; }

    public IInputDevice? InputDevice { get; set; }

    public IPointerDispatcher? Ui { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    public IAudioOutput? Audio { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs; work started between frames belongs to the next one.</summary>
    internal bool InFrame { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            Scenes.ActiveScene.AddRoot(o);
        }
        return o;
    }

    /// <summary>An object the data layer fills before any of its hooks run; see <see cref="CompleteConstruction"/>.</summary>
    internal SceneObject CreateUnderConstruction(string name) => new(this, name) { UnderConstruction = true };

    /// <summary>Puts built objects into the scene (or under <paramref name="parent"/>) and runs their creation hooks in file order.</summary>
    internal void CompleteConstruction(IReadOnlyList<SceneObject> roots, Transform? parent)
    {
        foreach (var root in roots)
        {
            if (parent != null)
            {
                root.Transform.SetParent(parent, keepWorldPlacement: false);
            }
            else
            {
                Scenes.ActiveScene.AddRoot(root);
            }
        }
        foreach (var root in roots)
        {
            EndConstruction(root);
        }
        foreach (var root in roots)
        {
            RunCreationHooks(root);
        }
    }

    public void Destroy(SceneObject o, float delaySeconds = 0)
    {
        if (o.IsDestroyed || o.DestroyRequested)
        {
            return;
        }
        if (delaySeconds > 0)
        {
            timedDestroys.Add(new TimedDestroy(o, null, Time.TimeSinceStart + delaySeconds));
            return;
        }
        o.DestroyRequested = true;
        pendingDestroyObjects.Add(o);
    }

    public void Destroy(Component c, float delaySeconds = 0)
    {
        if (c.Destroyed || c.DestroyRequested)
        {
            return;
        }
        if (delaySeconds > 0)
        {
            timedDestroys.Add(new TimedDestroy(null, c, Time.TimeSinceStart + delaySeconds));
            return;
        }
        c.DestroyRequested = true;
        pendingDestroyComponents.Add(c);
    }

    /// <summary>Runs one whole frame. The order matters; see the comments inside.</summary>
    public void RunFrame()
    {
        InFrame = true;

        // 1. Time. Headless runs use a fixed duration so that a script replays the same way every time.
        float dt = FixedFrameDuration ?? MeasureFrame();
        dt = Math.Clamp(dt, 0f, Time.MaxFrameDuration);
        Time.FrameDuration = dt;
        Time.TimeSinceStart += dt;

        // 2. Input first, so that the physics steps of this frame already see a press made in it: the
        // script's commands and the devices fill the state, the actions follow it, and the input sources
        // pass them on to their listeners.
        Input.BeginFrame(Time.FrameCount);
        InputDevice?.Poll(Input);
        Actions.Update(Input);
        RunInputUpdates();

        // 3. Physics at a fixed step. The cap on the frame duration bounds the catching up.
        accumulator += dt;
        float step = Time.PhysicsStepDuration;
        while (accumulator >= step - 1e-7)
        {
            accumulator -= step;
            RunPhysicsStep(step);
        }

        // 4. Pointer notifications to the UI under the pointer.
        Ui?.DispatchPointer();

        // 5. First-frame set-up, then the per-frame calls.
        Lifecycle.RunPendingStarts();
        var updaters = Lifecycle.FrameUpdaters;
        int count = updaters.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var u = updaters[i];
            if (u == null)
            {
                continue;
            }
            try
            {
                u.OnFrame();
            }
            catch (Exception e)
            {
                LogCallbackFailure(u, "frame", e);
            }
        }
        updaters.EndWalk();

        // 6. Timed routines and scheduled calls.
        Routines.ResumeAll();
        ScheduledCalls.RunDue();

        // 7. After-frame calls: cameras follow what moved this frame.
        var after = Lifecycle.AfterFrame;
        count = after.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var a = after[i];
            if (a == null)
            {
                continue;
            }
            try
            {
                a.OnAfterFrame();
            }
            catch (Exception e)
            {
                LogCallbackFailure(a, "after-frame", e);
            }
        }
        after.EndWalk();

        // 8. Draw; the audio device renders what the sources say.
        Renderer?.Draw();
        Audio?.Update(dt);

        // 9. Destruction and scene loads happen here only, so no list changes under a walk above.
        ProcessDestruction();
        Scenes.PerformPendingLoad();
        Time.FrameCount++;
        InFrame = false;
        if (Renderer is { CloseRequested: true })
        {
            QuitRequested = true;
        }
    }

    private void RunInputUpdates()
    {
        var inputs = Lifecycle.InputUpdaters;
        int count = inputs.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var u = inputs[i];
            if (u == null)
            {
                continue;
            }
            try
            {
                u.OnInput();
            }
            catch (Exception e)
            {
                LogCallbackFailure(u, "input", e);
            }
        }
        inputs.EndWalk();
    }

    private void RunPhysicsStep(float step)
    {
        Time.InPhysicsStep = true;
        var steppers = Lifecycle.PhysicsSteppers;
        int count = steppers.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var s = steppers[i];
            if (s == null)
            {
                continue;
            }
            try
            {
                s.OnPhysicsStep();
            }
            catch (Exception e)
            {
                LogCallbackFailure(s, "physics step", e);
            }
        }
        steppers.EndWalk();
        Physics?.Simulate(step);
        Time.PhysicsStepCount++;
        Time.PhysicsTime += step;
        Time.InPhysicsStep = false;
    }

    private float MeasureFrame()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
            lastFrameStart = 0;
            return 1f / Math.Max(1, Time.TargetFrameRate);
        }
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrameStart);
        lastFrameStart = now;
        return dt;
    }

    private void ProcessDestruction()
    {
        if (timedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStart;
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var t = timedDestroys[i];
                if (t.DueAt > now + GameTime.DueSlack)
                {
                    continue;
                }
                timedDestroys.RemoveAt(i);
                if (t.Object != null)
                {
                    Destroy(t.Object);
                }
                else if (t.Component != null)
                {
                    Destroy(t.Component);
                }
            }
        }
        // Destruction hooks may destroy more; keep going until nothing is left.
        while (pendingDestroyComponents.Count > 0 || pendingDestroyObjects.Count > 0)
        {
            while (pendingDestroyComponents.Count > 0)
            {
                var c = pendingDestroyComponents[^1];
                pendingDestroyComponents.RemoveAt(pendingDestroyComponents.Count - 1);
                if (!c.Destroyed)
                {
                    Lifecycle.Destroy(c);
                    c.SceneObject.RemoveComponent(c);
                }
            }
            while (pendingDestroyObjects.Count > 0)
            {
                var o = pendingDestroyObjects[^1];
                pendingDestroyObjects.RemoveAt(pendingDestroyObjects.Count - 1);
                DestroyNow(o);
            }
        }
    }

    /// <summary>Destroys an object and its descendants at once: disable and destruction hooks, then removal.</summary>
    internal void DestroyNow(SceneObject o)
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
            Lifecycle.Destroy(o.Components[i]);
        }
        o.IsDestroyed = true;
        if (o.Parent != null)
        {
            o.Transform.SetParent(null, keepWorldPlacement: true);
        }
        o.Scene?.RemoveRoot(o);
    }

    private static void EndConstruction(SceneObject o)
    {
        o.UnderConstruction = false;
        foreach (var child in o.Transform.Children)
        {
            EndConstruction(child.SceneObject);
        }
    }

    private void RunCreationHooks(SceneObject o)
    {
        // A hook may add components or children; walk by index and re-read the counts.
        for (int i = 0; i < o.Components.Count; i++)
        {
            Lifecycle.Refresh(o.Components[i]);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            RunCreationHooks(o.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Destroys every object (running their hooks, so singletons unregister) and releases the back-ends.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (var root in Scenes.ActiveScene.Roots.ToArray())
        {
            DestroyNow(root);
        }
        foreach (var root in Scenes.Survivors.Roots.ToArray())
        {
            DestroyNow(root);
        }
        Lifecycle.Clear();
        (Renderer as IDisposable)?.Dispose();
        (Audio as IDisposable)?.Dispose();
        (Physics as IDisposable)?.Dispose();
        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    internal static void LogCallbackFailure(object? where, string callback, Exception e)
    {
        string who = where switch
        {
            Component c => c.GetType().Name + " on \"" + (c.IsDestroyed ? "(destroyed)" : c.SceneObject.Name) + "\"",
            null => "engine",
            _ => where.GetType().Name,
        };
        // The message alone reaches the player's log; programming errors the game raises on purpose
        // (a duplicate singleton, a parameter of the wrong kind) are exactly that message.
        Log.Error(e.Message);
        Log.WriteDetail(who + " failed in its " + callback + " call: " + e.GetType().Name + Environment.NewLine + e.StackTrace);
    }

    internal static void Guard(object? where, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogCallbackFailure(where, callback, e);
        }
    }

    private readonly record struct TimedDestroy(SceneObject? Object, Component? Component, double DueAt);
}

/// <summary>The physics back-end: one simulation step plus the contact and zone notifications after it.</summary>
public interface ISimulation
{
    void Simulate(float stepDuration);
}

/// <summary>A device that fills the input state once per frame (keyboard, mouse, touch, gamepad).</summary>
public interface IInputDevice
{
    void Poll(InputState state);
}

/// <summary>Delivers pointer-down, drag and pointer-up to the UI elements under the pointer.</summary>
public interface IPointerDispatcher
{
    void DispatchPointer();
}

/// <summary>The UI layer's drawing, called by the renderer after the 3D scene.</summary>
public interface IUiDrawable
{
    void DrawUi();
}

public interface IFrameRenderer
{
    void Draw();

    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
}

public interface IAudioOutput
{
    void Update(float frameDuration);
}
