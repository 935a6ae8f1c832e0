using Rollout.Platform.Input;

namespace Rollout.Controls;

/// <summary>
/// One of the game's input actions: its name, the modes that use it, and what the player reads for it. A
/// shell action (pause, back, full screen) has its shipped key here rather than in KeyConfig, so a broken
/// bindings file never takes away the way out of a level or a menu.
/// </summary>
public sealed record ControlAction(string Name, ControlMode Modes, string Shown, bool IsAxis = false, Key ShellKey = Key.None)
{
    /// <summary>Bound with the menus, before any level's input source reads KeyConfig: the shell and menu actions.</summary>
    public bool BoundWithMenus => ShellKey != Key.None || (Modes & ControlMode.Menus) != 0;
}

/// <summary>
/// The game's input actions, in the order the controls screen lists them. The keyboard sources of both
/// modes read these, never keys; their bindings come from KeyConfig (keys), PadConfig (gamepad) and the
/// player's own in the settings file.
/// </summary>
public static class ControlActions
{
    public const string Pump = "Pump";
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string TurnUp = "TurnUp";
    public const string TurnDown = "TurnDown";
    public const string Steer = "Steer";
    public const string Trick1 = "Trick1";
    public const string Trick2 = "Trick2";
    public const string Trick3 = "Trick3";
    public const string Trick4 = "Trick4";
    public const string Ollie = "Ollie";
    public const string GrindDrop = "GrindDrop";
    public const string Restart = "Restart";
    public const string CameraView = "CameraView";
    public const string Pause = "Pause";
    public const string MenuUp = "MenuUp";
    public const string MenuDown = "MenuDown";
    public const string Confirm = "Confirm";
    public const string Back = "Back";
    public const string ToggleFullscreen = "ToggleFullscreen";

    /// <summary>The trick actions that pick the current radial menu's entries, in order.</summary>
    public static readonly string[] MenuTricks = [Trick1, Trick2, Trick3, Trick4];

    public static readonly IReadOnlyList<ControlAction> All =
    [
        new(Pump, ControlMode.Both, "pump"),
        new(TurnLeft, ControlMode.Both, "turn left"),
        new(TurnRight, ControlMode.Both, "turn right"),
        new(TurnUp, ControlMode.Sandbox, "stick up"),
        new(TurnDown, ControlMode.Sandbox, "stick down"),
        new(Steer, ControlMode.Both, "steer (stick)", IsAxis: true),
        new(Trick1, ControlMode.Career, "trick 1"),
        new(Trick2, ControlMode.Career, "trick 2"),
        new(Trick3, ControlMode.Career, "trick 3"),
        new(Trick4, ControlMode.Career, "trick 4"),
        new(Ollie, ControlMode.Career, "Ollie"),
        new(GrindDrop, ControlMode.Career, "GrindDrop"),
        new(Restart, ControlMode.Both, "restart"),
        new(CameraView, ControlMode.Sandbox, "camera view"),
        new(Pause, ControlMode.Both, "pause", ShellKey: Key.Escape),
        new(MenuUp, ControlMode.Menus, "menu: up"),
        new(MenuDown, ControlMode.Menus, "menu: down"),
        new(Confirm, ControlMode.Menus, "menu: choose"),
        new(Back, ControlMode.Menus, "menu: back", ShellKey: Key.Escape),
        new(ToggleFullscreen, ControlMode.Everywhere, "full screen", ShellKey: Key.F11),
    ];

    public static ControlAction? Find(string name)
    {
        foreach (var a in All)
        {
            if (a.Name == name)
            {
                return a;
            }
        }
        return null;
    }
}
