namespace Rollout.Platform.Core;

/// <summary>What the game asks of its window: focus, how it covers the screen, its size, vsync.</summary>
public interface IGameWindow
{
    /// <summary>The window has the keyboard; false once the player switched to another program.</summary>
    bool IsFocused { get; }

    WindowMode Mode { get; }

    /// <summary>Switches the mode; <paramref name="windowedWidth"/> by <paramref name="windowedHeight"/> is the size in windowed mode.</summary>
    void SetMode(WindowMode mode, int windowedWidth, int windowedHeight);

    /// <summary>Waits for the display's refresh between frames, where the driver allows.</summary>
    void SetVSync(bool on);
}
