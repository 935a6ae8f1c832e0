namespace Rollout.Platform.Core;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    /// <summary>A framed window of the chosen size.</summary>
    Windowed,

    /// <summary>A frameless window the size of the monitor; switching away is instant.</summary>
    Borderless,

    /// <summary>The monitor's video mode taken over by the game.</summary>
    Fullscreen,
}
