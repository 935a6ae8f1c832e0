using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Controls;

/// <summary>
/// The career input from the keyboard and the gamepad, through the game's actions: pump, two turns (keys,
/// d-pad, or the stick past half-way), the four trick keys that pick the current radial menu's entries,
/// the pad's own "Ollie" and "GrindDrop" buttons and restart. Made by the career skater when its
/// input type is <see cref="InputType.Keyboard"/>; lives as long as its scene.
/// </summary>
/// <remarks>
/// The steering value is normalised before it is stored, so it only ever reads (1, 0), (-1, 0) or (0, 0);
/// the acceleration only decides which of two held turns wins (the first held, while acceleration times
/// frame duration stays below 1). Trick1..Trick4 offer what the HUD's current menu offers (ground, air,
/// grind), so "GrindDrop" is on a key on a rail; with no menus in the scene, Trick1 is "Ollie".
/// </remarks>
public sealed class KeyboardInputCareer : ActionInputSource, IInputListenerCareer
{
    public const string ObjectName = "KeyboardInputCareer";

    /// <summary>The trick the first trick key releases where the scene has no radial menus.</summary>
    public const string Trick1Name = "Ollie";

    // The source whose on-screen menus the trick keys follow: the HUD, once met.
    private IInputListenerCareer? menus;

    public event Action<string>? OnRadialButtonUp;

    public string? HelpLine => HelpText();

    /// <summary>A new source on a new object of the current scene; it does not survive a scene change.</summary>
    public static KeyboardInputCareer Create() =>
        Engine.Current.CreateObject(ObjectName).AddComponent<KeyboardInputCareer>();

    protected override bool UsesVertical => false;

    /// <summary>The trick entry <paramref name="index"/> of the current menu; empty where it has none.</summary>
    public string MenuTrick(int index) => menus?.OfferedTrick(index) ?? (index == 0 ? Trick1Name : "");

    /// <summary>Null: the keys have no menus of their own, they follow the HUD's.</summary>
    public string? OfferedTrick(int index) => null;

    public void Meet(IInputListenerCareer other)
    {
        if (other.HelpLine == null)
        {
            menus = other;
        }
    }

    protected override void MeetOthers() => InputSources.Introduce<IInputListenerCareer>(this, this, static s => s.HelpLine, static (a, b) => a.Meet(b));

    protected override void ModeSteps()
    {
        for (int i = 0; i < ControlActions.MenuTricks.Length; i++)
        {
            if (Actions[ControlActions.MenuTricks[i]].Pressed && MenuTrick(i) is { Length: > 0 } trick)
            {
                OnRadialButtonUp?.Invoke(trick);
            }
        }
        if (Actions[ControlActions.Ollie].Pressed)
        {
            OnRadialButtonUp?.Invoke(ControlActions.Ollie);
        }
        if (Actions[ControlActions.GrindDrop].Pressed)
        {
            OnRadialButtonUp?.Invoke(ControlActions.GrindDrop);
        }
        TurnSteps(stickTurns: true, out bool rightReleased, out bool leftReleased);
        if (rightReleased || leftReleased)
        {
            SetJoystickValue(new Vector2(0f, CurrentJoystickValue.Y));
        }
    }

    /// <summary>The HUD's line naming the keys, with the tricks the current menu offers.</summary>
    public string HelpText()
    {
        var parts = new List<string> { Help(ControlActions.Pump, "pump"), TurnHelp("turn") };
        for (int i = 0; i < ControlActions.MenuTricks.Length; i++)
        {
            if (MenuTrick(i) is { Length: > 0 } trick)
            {
                parts.Add(Help(ControlActions.MenuTricks[i], trick));
            }
        }
        parts.Add(Help(ControlActions.Restart, "restart"));
        return JoinHelp(parts);
    }
}
