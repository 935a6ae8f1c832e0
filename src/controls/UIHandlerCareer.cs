using System.Globalization;
using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The career level's HUD and the touch source of the career input: the move button, two turn buttons,
/// the on-screen stick, the radial trick menus, restart and menu, the level counter, and the restart area
/// and finish popup that other parts ask it to show.
/// </summary>
/// <remarks>
/// The steering value reaching the listeners is two streams, not merged: the stick's own value as the stick
/// broadcasts it, and, while a turn button is held, (-1, 0) or (1, 0) once per frame. When the skater plays
/// with the keyboard, the keyboard source says so and the HUD swaps its touch-only controls for a line
/// naming the keys; restart and menu stay.
/// </remarks>
public sealed class UIHandlerCareer : MonoSingleton<UIHandlerCareer>, IInputListenerCareer, IFrameUpdate
{
    public const string LevelCounterFormat = "Level {0}";

    /// <summary>How long a fall's reason shows alone before the restart area (or a pit's restart) follows, in seconds.</summary>
    public const float FallReasonSeconds = 1f;

    [SceneField("Shown after a fall; hidden until then")]
    private SceneObject? restartArea;

    [SceneField("The radial trick menus' touch area")]
    private JoystickController? joystickController;

    [SceneField("The on-screen stick")]
    private Joystick? joystick;

    [SceneField]
    private TextLabel? levelCounterText;

    [SceneField("Says why the skater fell; hidden until a fall")]
    private TextLabel? fallReasonText;

    [SceneField("Shown when the level is finished; hidden until then")]
    private SceneObject? finishLevelPopup;

    [SceneField("Controls that only make sense on a touch screen; hidden when the keyboard is the input")]
    private List<SceneObject> touchControls = [];

    [SceneField("The line naming the keys; shown when the keyboard is the input")]
    private TextLabel? keyHelpText;

    // The source whose help line is shown in place of the touch controls (the keyboard).
    private IInputListenerCareer? shown;
    private bool turnPressed;
    private float turnValue;

    public event Action? OnMoveButtonDown;

    public event Action? OnMoveButtonUp;

    public event Action<string>? OnRadialButtonUp;

    public event Action<Vector2>? OnJoystickUpdate;

    /// <summary>Raised when a fall's reason is shown, with the reason.</summary>
    public event Action<string>? FallShown;

    public JoystickController? JoystickController => joystickController;

    public Joystick? Joystick => joystick;

    internal bool TurnPressed => turnPressed;

    internal float TurnValue => turnValue;

    protected override void Construct()
    {
        if (joystick != null)
        {
            joystick.OnJoystickUpdate += UIOnJoystickMoved;
        }
        else
        {
            Log.Error(Name + ": UIHandlerCareer has no joystick set; the on-screen stick steers nothing");
        }
        keyHelpText?.SceneObject.SetActive(false);
        fallReasonText?.SceneObject.SetActive(false);
        // A keyboard source made before this HUD could not meet it then.
        InputSources.Introduce<IInputListenerCareer>(this, this, static s => s.HelpLine, static (a, b) => a.Meet(b));
        if (levelCounterText != null)
        {
            levelCounterText.Text = string.Format(CultureInfo.InvariantCulture, LevelCounterFormat, UserData.GetLevelCounter());
        }
    }

    public void OnFrame()
    {
        if (turnPressed)
        {
            OnJoystickUpdate?.Invoke(new Vector2(turnValue, 0f));
        }
    }

    public void UIOnMoveButtonDown() => OnMoveButtonDown?.Invoke();

    public void UIOnMoveButtonUp() => OnMoveButtonUp?.Invoke();

    public void UIOnLeftTurn()
    {
        turnValue = -1f;
        turnPressed = true;
    }

    public void UIOnRightTurn()
    {
        turnValue = 1f;
        turnPressed = true;
    }

    /// <summary>Ends the turn stream; raises nothing, the next zero comes from the stick.</summary>
    public void UIOnTurnUp() => turnPressed = false;

    public void UIOnRestartButtonClick() => LevelCommands.Restart();

    public void UIOnMenuButtonClick() => LevelCommands.Close();

    /// <summary>The stick's broadcast, passed on unchanged.</summary>
    public void UIOnJoystickMoved(Vector2 value) => OnJoystickUpdate?.Invoke(value);

    /// <summary>The trick released on the radial menus.</summary>
    public void UIOnRadialButtonUp(string parameter) => OnRadialButtonUp?.Invoke(parameter);

    /// <summary>Shows the restart area (after a fall); nothing hides it again within the scene.</summary>
    public void SetActiveRestartArea() => restartArea?.SetActive(true);

    /// <summary>
    /// A fall: shows its reason ("Bad landing", "Hit an obstacle", "Fell in") at once and, with
    /// <paramref name="offerRestart"/>, the restart area <see cref="FallReasonSeconds"/> later. A second fall
    /// in the scene (a pit after a crash) changes nothing.
    /// </summary>
    public void ShowFall(string reason, bool offerRestart)
    {
        if (fallReasonText is { } label)
        {
            if (label.SceneObject.ActiveSelf)
            {
                return;
            }
            label.Text = reason;
            label.SceneObject.SetActive(true);
        }
        FallShown?.Invoke(reason);
        if (offerRestart)
        {
            ScheduleCall(nameof(SetActiveRestartArea), FallReasonSeconds);
        }
    }

    /// <summary>Shows the finish popup; nothing hides it again within the scene.</summary>
    public void ShowFinishLevelPopup() => finishLevelPopup?.SetActive(true);

    public void SetJoystickActive(bool value) => joystickController?.SetJoystickActive(value);

    public void SwitchJoystick(JoystickState joystick)
    {
        joystickController?.SwitchJoystick(joystick);
        // The trick keys offer the new menu's entries: say which.
        if (shown?.HelpLine is { } help && keyHelpText != null)
        {
            keyHelpText.Text = help;
        }
    }

    public string GetTrickName(int buttonIndex) => joystickController?.GetTrickName(buttonIndex) ?? "";

    /// <summary>Null: this HUD's controls are on the screen.</summary>
    public string? HelpLine => null;

    /// <summary>The trick of the current radial menu's entry <paramref name="index"/>; null while no menu is current.</summary>
    public string? OfferedTrick(int index) => joystickController?.CurrentJoystick?.TrickName(index);

    /// <summary>A source with a help line plays (the keyboard): hide the touch-only controls and show its line instead.</summary>
    public void Meet(IInputListenerCareer other)
    {
        if (other.HelpLine is not { } help)
        {
            return;
        }
        shown = other;
        foreach (var control in touchControls)
        {
            control?.SetActive(false);
        }
        if (keyHelpText != null)
        {
            keyHelpText.Text = help;
            keyHelpText.SceneObject.SetActive(true);
        }
    }
}
