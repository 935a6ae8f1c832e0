using Rollout.Controls;

namespace Rollout.Flow;

/// <summary>
/// What the command line asked for, read by the components it overrides: the start-up's level
/// (<c>--level</c>) and the skater controllers' input type (<c>--input</c>). Null means "as the scene says".
/// </summary>
public static class LaunchOptions
{
    /// <summary>Start this level after start-up instead of the main menu.</summary>
    public static string? Level { get; set; }

    /// <summary>Overrides the input type of every skater controller.</summary>
    public static InputType? Input { get; set; }

    public static void Reset()
    {
        Level = null;
        Input = null;
    }
}
