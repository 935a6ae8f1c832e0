using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>
/// A window back-end for headless runs: what the game asks of the window (focus, mode, vsync) lands here, and
/// a test turns the focus off as a player switching to another program would.
/// </summary>
public sealed class HeadlessWindow : IGameWindow
{
    public bool IsFocused { get; set; } = true;

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;

    public (int Width, int Height) WindowedSize { get; private set; } = (1280, 720);

    public bool? VSync { get; private set; }

    public void SetMode(WindowMode mode, int windowedWidth, int windowedHeight)
    {
        Mode = mode;
        WindowedSize = (windowedWidth, windowedHeight);
    }

    public void SetVSync(bool on) => VSync = on;
}

/// <summary>A sound output for headless runs that keeps the master volume and the pause it was given.</summary>
public sealed class HeadlessAudio : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; private set; }

    public void Update(float frameDuration, bool paused) => Paused = paused;
}
