namespace Rollout.Controls;

/// <summary>Names the radial trick menus.</summary>
public enum JoystickState
{
    Ground = 0,
    Air = 1,
    Grind = 2,
}
