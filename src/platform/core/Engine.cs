using System.Diagnostics;
using System.Numerics;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Platform.Core;

/// <summary>
/// The engine: owns the scene, the clocks, the routines and the back-ends, and runs the frame.
/// </summary>
/// <remarks>
/// Everything that lives as long as a run belongs to its engine (<see cref="Services"/>), so several
/// engines can live side by side in one process. Code that has no component to ask (the static
/// façades of the log, the singletons, the data folder) reaches the engine <see cref="Current"/> in
/// its flow of execution: the one last created or run there.
/// </remarks>
public sealed class Engine : IDisposable
{
    private readonly DestructionQueue destruction;
    private readonly Stopwatch clock = new();
    private double lastFrameStart;
    private double accumulator;
    private bool disposed;

    public Engine(ContentStore? content = null)
    {
        Services = new ServiceRegistry();
        // First, so that it is disposed last: everything else may still write to it.
        Services.Set(new EngineLog());
        MakeCurrent();
        destruction = new DestructionQueue(this);
        Content = content ?? new ContentStore(ContentStore.FindContentRoot());
        Time = new GameTime();
        Scenes = new SceneManager(this) { Source = Content };
        Routines = new RoutineRunner(this);
        ScheduledCalls = new ScheduledCalls(this);
        Lifecycle = new Lifecycle(this);
        Input = new InputState();
        Actions = new ActionMap();
    }

    /// <summary>The engine of this flow of execution (see <see cref="CurrentEngine"/>); throws when none is running.</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => CurrentOrNull != null;

    /// <summary>The current engine, or null when none is running in this flow.</summary>
    public static Engine? CurrentOrNull => CurrentEngine.Value is { disposed: false } e ? e : null;

    /// <summary>This engine's services: its log, data folder, singletons and the game's own.</summary>
    public ServiceRegistry Services { get; }

    public bool IsDisposed => disposed;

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

    /// <summary>The window, for what the game asks of it (focus, window mode, vsync); null headless.</summary>
    public IGameWindow? Window { get; set; }

    /// <summary>
    /// Game time stands still from the next frame on: no physics, routines, scheduled calls or after-frame
    /// calls, and only the <see cref="IRunsWhilePaused"/> per-frame calls; input, the UI and drawing go on.
    /// </summary>
    public bool Paused { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs; work started between frames belongs to the next one.</summary>
    internal bool InFrame { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes this the engine that the static façades reach from here on in this flow of execution.</summary>
    public void MakeCurrent() => CurrentEngine.Value = this;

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
    internal void CompleteConstruction(IReadOnlyList<SceneObject> roots, Transform? parent) => Construction.Complete(this, roots, parent);

    public void Destroy(SceneObject o, float delaySeconds = 0) => destruction.Destroy(o, delaySeconds);

    public void Destroy(Component c, float delaySeconds = 0) => destruction.Destroy(c, delaySeconds);

    /// <summary>Runs one whole frame, with this engine current. The order matters; see the comments inside.</summary>
    public void RunFrame()
    {
        using var current = UseAsCurrent();
        RunFrameSteps();
    }

    /// <summary>Makes this engine current until the scope ends, then the one current before again.</summary>
    internal CurrentEngine.Scope UseAsCurrent() => CurrentEngine.Use(this);

    private void RunFrameSteps()
    {
        InFrame = true;

        // 1. Time. Headless runs use a fixed duration so that a script replays the same way every time.
        // A paused frame takes no game time, so a run paused and resumed goes on exactly as it would have.
        bool paused = Paused;
        float dt = FixedFrameDuration ?? MeasureFrame();
        dt = Math.Clamp(dt, 0f, Time.MaxFrameDuration);
        Time.RealFrameDuration = dt;
        if (paused)
        {
            dt = 0;
        }
        Time.FrameDuration = dt;
        Time.TimeSinceStart += dt;

        // 2. Input first, so that the physics steps of this frame already see a press made in it: the
        // script's commands and the devices fill the state, the actions follow it, and the input sources
        // pass them on to their listeners.
        Input.BeginFrame(Time.FrameCount);
        InputDevice?.Poll(Input);
        Actions.Update(Input);
        if (paused)
        {
            // A paused game hears only what runs while paused; the rest catch up on resuming.
            CallbackWalk.Run(Lifecycle.InputUpdaters, "input", static u =>
            {
                if (u is IRunsWhilePaused)
                {
                    u.OnInput();
                }
            });
        }
        else
        {
            CallbackWalk.Run(Lifecycle.InputUpdaters, "input", static u => u.OnInput());
        }

        // 3. Physics at a fixed step. The cap on the frame duration bounds the catching up.
        accumulator += dt;
        float step = Time.PhysicsStepDuration;
        while (!paused && accumulator >= step - 1e-7)
        {
            accumulator -= step;
            RunPhysicsStep(step);
        }

        // 4. Pointer notifications to the UI under the pointer.
        Ui?.DispatchPointer();

        // 5. First-frame set-up, then the per-frame calls.
        Lifecycle.RunPendingStarts();
        if (paused)
        {
            CallbackWalk.Run(Lifecycle.FrameUpdaters, "frame", static u =>
            {
                if (u is IRunsWhilePaused)
                {
                    u.OnFrame();
                }
            });
        }
        else
        {
            CallbackWalk.Run(Lifecycle.FrameUpdaters, "frame", static u => u.OnFrame());
        }

        // 6. Timed routines and scheduled calls.
        if (!paused)
        {
            Routines.ResumeAll();
            ScheduledCalls.RunDue();
        }

        // 7. After-frame calls: cameras follow what moved this frame.
        if (!paused)
        {
            CallbackWalk.Run(Lifecycle.AfterFrame, "after-frame", static a => a.OnAfterFrame());
        }

        // 8. Draw; the audio device renders what the sources say.
        Renderer?.Draw();
        Audio?.Update(dt, paused);

        // 9. Destruction and scene loads happen here only, so no list changes under a walk above.
        destruction.Process();
        Scenes.PerformPendingLoad();
        Time.FrameCount++;
        InFrame = false;
        if (Renderer is { CloseRequested: true })
        {
            QuitRequested = true;
        }
    }

    private void RunPhysicsStep(float step)
    {
        Time.InPhysicsStep = true;
        CallbackWalk.Run(Lifecycle.PhysicsSteppers, "physics step", static s => s.OnPhysicsStep());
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

    /// <summary>Destroys an object and its descendants at once: disable and destruction hooks, then removal.</summary>
    internal void DestroyNow(SceneObject o) => destruction.DestroyNow(o);

    /// <summary>Destroys every object (running their hooks, so singletons unregister), releases the back-ends, then the services.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        // The destruction hooks and the services' ends log and look up singletons: in this engine.
        using var current = UseAsCurrent();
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
        Services.DisposeAll();
        disposed = true;
    }

    /// <inheritdoc cref="CallbackFailures.Log"/>
    internal static void LogCallbackFailure(object? where, string callback, Exception e) => CallbackFailures.Log(where, callback, e);

    /// <inheritdoc cref="CallbackFailures.Guard"/>
    internal static void Guard(object? where, string callback, Action action) => CallbackFailures.Guard(where, callback, action);
}
