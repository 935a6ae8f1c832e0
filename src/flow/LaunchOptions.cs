using Rollout.Controls;
using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// What the command line asked for, read by the components it overrides: the start-up's level
/// (<c>--level</c>), the skater controllers' input type (<c>--input</c>), the developer tools (<c>--dev</c>),
/// the window's size (<c>--window</c>) and the frame-rate cap (<c>--fps</c>). Null means "as the scene says".
/// </summary>
/// <remarks>Each engine has its own; the static members reach the current engine's, and read as "none" without one.</remarks>
public sealed class LaunchOptions
{
    private string? level;
    private InputType? input;
    private bool developerTools;
    private bool windowFromCommandLine;
    private int? frameRateCap;

    /// <summary>Start this level after start-up instead of the main menu.</summary>
    public static string? Level
    {
        get => Find()?.level;
        set => Current.level = value;
    }

    /// <summary>Overrides the input type of every skater controller.</summary>
    public static InputType? Input
    {
        get => Find()?.input;
        set => Current.input = value;
    }

    /// <summary><c>--dev</c>: the developer tools show for this run, whatever the settings say.</summary>
    public static bool DeveloperTools
    {
        get => Find()?.developerTools ?? false;
        set => Current.developerTools = value;
    }

    /// <summary><c>--window</c> was given: the window keeps that size at start-up instead of the settings' one.</summary>
    public static bool WindowFromCommandLine
    {
        get => Find()?.windowFromCommandLine ?? false;
        set => Current.windowFromCommandLine = value;
    }

    /// <summary><c>--fps N</c>: frames per second at most for this run (0: no cap), whatever the settings say.</summary>
    public static int? FrameRateCap
    {
        get => Find()?.frameRateCap;
        set => Current.frameRateCap = value;
    }

    private static LaunchOptions Current => Of(Engine.Current);

    public static LaunchOptions Of(Engine engine) => engine.Services.GetOrAdd(() => new LaunchOptions());

    private static LaunchOptions? Find() => Engine.CurrentOrNull?.Services.Find<LaunchOptions>();
}
