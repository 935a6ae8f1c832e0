using Rollout.Controls;

namespace Rollout.Career;

/// <summary>
/// Keeps the touch HUD's radial trick menu in step with the skater: the ground menu on a surface, the air
/// menu airborne, the grind menu on a rail, so "Ollie" and "GrindDrop" are offered where they act.
/// </summary>
internal static class CareerMenus
{
    public static void Switch(JoystickState menu)
    {
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.SwitchJoystick(menu);
        }
    }
}
