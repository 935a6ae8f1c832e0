using Rollout.Platform.Input;

namespace Rollout.Platform.Core;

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

    /// <summary>A window is open to draw into (false once it has closed): what the UI asks before it draws or frees GPU objects.</summary>
    bool HasWindow { get; }
}

public interface IAudioOutput
{
    /// <summary>Makes heard what the sources say; while <paramref name="paused"/> every voice holds where it is.</summary>
    void Update(float frameDuration, bool paused);

    /// <summary>Every sound's level, 0 (silent) to 1.</summary>
    float MasterVolume { get; set; }
}

/// <summary>Marks a per-frame call that runs while the engine is paused (pause menus, counters).</summary>
public interface IRunsWhilePaused
{
}
