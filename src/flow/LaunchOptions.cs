using Rollout.Controls;

namespace Rollout.Flow;

/// <summary>
/// What the command line asked for, read by the components it overrides: the start-up's level
/// (<c>--level</c>), the skater controllers' input type (<c>--input</c>), the developer tools (<c>--dev</c>) and
/// the window's size (<c>--window</c>). Null means "as the scene says".
/// </summary>
public static class LaunchOptions
{
    /// <summary>Start this level after start-up instead of the main menu.</summary>
    public static string? Level { get; set; }

    /// <summary>Overrides the input type of every skater controller.</summary>
    public static InputType? Input { get; set; }

    /// <summary><c>--dev</c>: the developer tools show for this run, whatever the settings say.</summary>
    public static bool DeveloperTools { get; set; }

    /// <summary><c>--window</c> was given: the window keeps that size at start-up instead of the settings' one.</summary>
    public static bool WindowFromCommandLine { get; set; }

    public static void Reset()
    {
        Level = null;
        Input = null;
        DeveloperTools = false;
        WindowFromCommandLine = false;
    }
}
