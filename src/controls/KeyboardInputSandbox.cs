using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Controls;

/// <summary>
/// The sandbox input from the keyboard and the gamepad, through the game's actions: pump, four stick keys
/// (and the d-pad's left and right), the gamepad stick read as it stands and restart. Made by the
/// sandbox skater when its input type is <see cref="InputType.Keyboard"/>; lives as long as its scene.
/// </summary>
/// <remarks>
/// Every value the keys store is normalised, so one held key reads full deflection from its first frame;
/// the acceleration only sets how fast the value swings towards a diagonal while a turn key and a vertical
/// key are held together. The gamepad stick's value goes out as it is, every frame it is off centre and
/// once more when it comes back. Unlike the touch stick, nothing is published in a frame in which no
/// steering input is held or let go.
/// </remarks>
public sealed class KeyboardInputSandbox : ActionInputSource, IInputListenerSandbox
{
    public const string ObjectName = "KeyboardInputSandbox";

    private bool steering;

    public string? HelpLine => HelpText();

    /// <summary>Nothing to take from another source: the sandbox has no menus.</summary>
    public void Meet(IInputListenerSandbox other)
    {
    }

    protected override void MeetOthers() => InputSources.Introduce<IInputListenerSandbox>(this, this, static s => s.HelpLine, static (a, b) => a.Meet(b));

    /// <summary>A new source on a new object of the current scene; it does not survive a scene change.</summary>
    public static KeyboardInputSandbox Create() =>
        Engine.Current.CreateObject(ObjectName).AddComponent<KeyboardInputSandbox>();

    protected override bool UsesVertical => true;

    protected override void ModeSteps()
    {
        TurnSteps(stickTurns: false, out bool rightReleased, out bool leftReleased);
        VerticalSteps();
        if (rightReleased || leftReleased)
        {
            SetJoystickValue(new Vector2(0f, CurrentJoystickValue.Y));
        }
        if (Actions[ControlActions.TurnDown].Released || Actions[ControlActions.TurnUp].Released)
        {
            SetJoystickValue(new Vector2(CurrentJoystickValue.X, 0f));
        }
        float steer = Actions[ControlActions.Steer].Value;
        if (steer != 0f)
        {
            steering = true;
            Publish(new Vector2(steer, 0f));
        }
        else if (steering)
        {
            steering = false;
            Publish(Vector2.Zero);
        }
    }

    /// <summary>The HUD's line naming the keys.</summary>
    public string HelpText() => JoinHelp([Help(ControlActions.Pump, "pump"), TurnHelp("steer"), Help(ControlActions.Restart, "restart")]);
}
