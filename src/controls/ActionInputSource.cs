using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Mathematics;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Controls;

/// <summary>
/// What the career and sandbox desktop sources share: they read the game's actions (keys and gamepad
/// alike, see <see cref="ControlActions"/>), never keys, and raise their listeners' events in the
/// frame's input phase, before the physics steps.
/// </summary>
/// <remarks>
/// The pump is heard as held, not only as pressed: a source made in a new scene while the pump is still
/// held (a restart with the pump key down) raises the move-down once, so the skater rolls on; a pump let
/// go while the game was paused is heard as let go on resuming. The pad's Start ("Pause") is the pause
/// controller's, not the sources'. A source catches up with its first frame's input at its first-frame
/// set-up, which comes after that frame's input phase.
/// </remarks>
public abstract class ActionInputSource : Component, IInputUpdate
{
    /// <summary>The gamepad stick turns as a held turn key does once it is past this much.</summary>
    public const float StickTurnThreshold = 0.5f;

    private KeyboardConfig keyConfig = new();
    private Vector2 currentJoystickValue;
    private bool moveDown;
    private bool stickRight;
    private bool stickLeft;

    public event Action? OnMoveButtonDown;

    public event Action? OnMoveButtonUp;

    public event Action<Vector2>? OnJoystickUpdate;

    /// <summary>The last steering value published.</summary>
    public Vector2 CurrentJoystickValue => currentJoystickValue;

    public KeyboardConfig KeyConfig => keyConfig;

    protected ActionMap Actions => Engine.Actions;

    protected override void OnCreated()
    {
        keyConfig = KeyboardConfig.Load(Engine);
        ControlBindings.EnsureApplied(Engine, keyConfig, SettingsManager.CurrentOrDefault.Bindings);
        MeetOthers();
    }

    protected override void OnFirstFrame() => OnInput();

    public void OnInput()
    {
        // Letters typed into a text field (the tuning panel) are not game input; releases still count,
        // so that nothing stays pumped or turned while the field has the keyboard.
        if (Engine.Ui is UiSystem { HasKeyboardFocus: true })
        {
            ReleasesOnly();
            return;
        }
        // What the HUD's restart button does; a level without a HUD still restarts.
        if (Actions[ControlActions.Restart].Pressed)
        {
            LevelCommands.Restart();
        }
        var pump = Actions[ControlActions.Pump];
        if (pump.Pressed || (pump.Held && !moveDown))
        {
            moveDown = true;
            OnMoveButtonDown?.Invoke();
        }
        // Let go while nobody listened (a pause) counts as well: the skater must not pump on by itself.
        if ((pump.Released || !pump.Held) && moveDown)
        {
            moveDown = false;
            OnMoveButtonUp?.Invoke();
        }
        // "Pause" is the pause controller's: it pauses and resumes the level, from every input source.
        ModeSteps();
    }

    /// <summary>The stick's up and down keys move the steering value (the sandbox's do; the career has none).</summary>
    protected abstract bool UsesVertical { get; }

    /// <summary>The mode's own steps, after restart and pump.</summary>
    protected abstract void ModeSteps();

    /// <summary>Meets the scene's other sources of the mode (its HUD): see <see cref="InputSources"/>.</summary>
    protected abstract void MeetOthers();

    /// <summary>
    /// The key steps of the steering value (right, then left): the previous step's value plus or minus the
    /// acceleration's step, normalised. With <paramref name="stickTurns"/> the gamepad stick past half-way
    /// counts as a held turn key.
    /// </summary>
    protected void TurnSteps(bool stickTurns, out bool rightReleased, out bool leftReleased)
    {
        var right = Actions[ControlActions.TurnRight];
        var left = Actions[ControlActions.TurnLeft];
        float steer = stickTurns ? Actions[ControlActions.Steer].Value : 0f;
        bool nowStickRight = steer > StickTurnThreshold;
        bool nowStickLeft = steer < -StickTurnThreshold;
        float step = keyConfig.joystickAcceleration * Time.FrameDuration;
        // Each step reads the value the previous one stored: with both held the left step sees what the
        // right step published.
        if (right.Held || nowStickRight)
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X + step, currentJoystickValue.Y));
        }
        if (left.Held || nowStickLeft)
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X - step, currentJoystickValue.Y));
        }
        rightReleased = (right.Released && !nowStickRight) || (stickRight && !nowStickRight && !right.Held);
        leftReleased = (left.Released && !nowStickLeft) || (stickLeft && !nowStickLeft && !left.Held);
        stickRight = nowStickRight;
        stickLeft = nowStickLeft;
    }

    protected void VerticalSteps()
    {
        float step = keyConfig.joystickAcceleration * Time.FrameDuration;
        if (Actions[ControlActions.TurnUp].Held)
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, currentJoystickValue.Y + step));
        }
        if (Actions[ControlActions.TurnDown].Held)
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, currentJoystickValue.Y - step));
        }
    }

    protected void SetJoystickValue(Vector2 value) => Publish(Vectors.Normalize(value));

    /// <summary>Stores and raises a value as it is (an analog stick's value is not normalised).</summary>
    protected void Publish(Vector2 value)
    {
        currentJoystickValue = value;
        OnJoystickUpdate?.Invoke(currentJoystickValue);
    }

    private void ReleasesOnly()
    {
        if ((Actions[ControlActions.Pump].Released || !Actions[ControlActions.Pump].Held) && moveDown)
        {
            moveDown = false;
            OnMoveButtonUp?.Invoke();
        }
        if (Actions[ControlActions.TurnLeft].Released || Actions[ControlActions.TurnRight].Released)
        {
            SetJoystickValue(new Vector2(0f, currentJoystickValue.Y));
        }
        if (UsesVertical && (Actions[ControlActions.TurnUp].Released || Actions[ControlActions.TurnDown].Released))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, 0f));
        }
    }

    /// <summary>"Space: pump" for the help line; empty when the action has no key.</summary>
    protected string Help(string action, string what)
    {
        string keys = ControlBindings.ShownKeys(Actions[action]);
        return keys.Length == 0 ? "" : keys + ": " + what;
    }

    /// <summary>"Left / Right: turn" for the help line.</summary>
    protected string TurnHelp(string what)
    {
        string left = ControlBindings.ShownKeys(Actions[ControlActions.TurnLeft]);
        string right = ControlBindings.ShownKeys(Actions[ControlActions.TurnRight]);
        return left.Length == 0 && right.Length == 0 ? "" : left + " / " + right + ": " + what;
    }

    protected static string JoinHelp(IEnumerable<string> parts) => string.Join("    ", parts.Where(p => p.Length > 0));
}
