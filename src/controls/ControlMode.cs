namespace Rollout.Controls;

/// <summary>Where an action is used; two actions may share a key only when no mode uses both.</summary>
[Flags]
public enum ControlMode
{
    Career = 1,
    Sandbox = 2,
    Both = Career | Sandbox,

    /// <summary>The menus (main menu, pause menu) with the pad; never at the same time as riding.</summary>
    Menus = 4,

    /// <summary>Riding and the menus alike (the full-screen switch): shares a key with nothing.</summary>
    Everywhere = Both | Menus,
}
