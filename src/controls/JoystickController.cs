using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The touch area of the radial trick menus: takes the pointer notifications and routes them to the
/// current menu (ground, air or grind), and switches menus without losing a gesture that has selected
/// something.
/// </summary>
/// <remarks>
/// The ground menu is current at creation; which menus are shown is left as the scene has it.
/// </remarks>
public sealed class JoystickController : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerDragReceiver
{
    [SceneField]
    private RadialJoystick? groundJoystick;

    [SceneField]
    private RadialJoystick? airJoystick;

    [SceneField]
    private RadialJoystick? grindJoystick;

    private JoystickState currentState;
    private RadialJoystick? currentJoystick;

    // A gesture carried over to another menu: set by hiding a menu that had a selection, used by the next show.
    private Vector2? pointerDownPos;
    private Vector2? lastDragPos;

    private Action<string>? reportTrick;

    public JoystickState CurrentState => currentState;

    /// <summary>
    /// The menu shown for <see cref="CurrentState"/>. A controller hidden before its creation hook ran (the
    /// keyboard plays and its HUD hid the touch area) still names the ground menu, so the keys offer its tricks.
    /// </summary>
    public RadialJoystick? CurrentJoystick => currentJoystick ?? (currentState == JoystickState.Ground ? groundJoystick : null);

    protected override void OnCreated()
    {
        currentState = JoystickState.Ground;
        currentJoystick = groundJoystick;
        reportTrick = ReportTrick;
    }

    public void OnPointerDown(PointerEvent e) => currentJoystick?.OnPointerDown(e.Position);

    public void OnPointerUp(PointerEvent e) => currentJoystick?.OnPointerUp(UIHandlerCareer.Exists ? reportTrick : null);

    public void OnPointerDrag(PointerEvent e) => currentJoystick?.OnDrag(e.Position);

    public string GetTrickName(int buttonIndex) => currentJoystick?.GetButtonParameter(buttonIndex) ?? "";

    /// <summary>Makes the menu of <paramref name="joystick"/> current, carrying a gesture that has a selection.</summary>
    public void SwitchJoystick(JoystickState joystick)
    {
        if (joystick == currentState)
        {
            return;
        }
        SetJoystickActive(false);
        currentState = joystick;
        currentJoystick = joystick switch
        {
            JoystickState.Ground => groundJoystick,
            JoystickState.Air => airJoystick,
            JoystickState.Grind => grindJoystick,
            _ => currentJoystick,
        };
        SetJoystickActive(true);
    }

    /// <summary>
    /// Shows or hides the current menu. Hiding saves a gesture that has a selection; showing replays it
    /// (press at its press point, drag to its last drag point), so the new menu selects its own button in
    /// the same direction and the finger can go on.
    /// </summary>
    public void SetJoystickActive(bool value)
    {
        if (currentJoystick == null)
        {
            return;
        }
        if (!value)
        {
            if (currentJoystick.SelectedButton != null)
            {
                pointerDownPos = currentJoystick.PointerDownPos;
                lastDragPos = currentJoystick.LastDragPos;
            }
            currentJoystick.SetActive(false);
            return;
        }
        currentJoystick.SetActive(true);
        if (pointerDownPos is Vector2 down)
        {
            currentJoystick.OnPointerDown(down);
            currentJoystick.OnDrag(lastDragPos ?? down);
            pointerDownPos = null;
            lastDragPos = null;
        }
    }

    private static void ReportTrick(string parameter)
    {
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.UIOnRadialButtonUp(parameter);
        }
    }
}
