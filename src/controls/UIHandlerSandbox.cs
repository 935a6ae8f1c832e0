using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The sandbox park's HUD and the touch source of the sandbox input: the on-screen stick, the move
/// button, restart and menu, and the restart area shown after a fall.
/// </summary>
/// <remarks>
/// The stick broadcasts every frame and the HUD passes each value on unchanged. When the skater plays
/// with the keyboard, the keyboard source says so and the HUD swaps its touch-only controls for a line
/// naming the keys; restart and menu stay.
/// </remarks>
public sealed class UIHandlerSandbox : MonoSingleton<UIHandlerSandbox>, IInputListenerSandbox
{
    [SceneField("The on-screen stick")]
    private Joystick? joystick;

    [SceneField("Shown after a fall; hidden until then")]
    private SceneObject? restartArea;

    [SceneField("Controls that only make sense on a touch screen; hidden when the keyboard is the input")]
    private List<SceneObject> touchControls = [];

    [SceneField("The line naming the keys; shown when the keyboard is the input")]
    private TextLabel? keyHelpText;

    [SceneField("Says why the skater fell; hidden until a fall")]
    private TextLabel? fallReasonText;

    public event Action? OnMoveButtonDown;

    public event Action? OnMoveButtonUp;

    public event Action<Vector2>? OnJoystickUpdate;

    public Joystick? Joystick => joystick;

    protected override void Construct()
    {
        fallReasonText?.SceneObject.SetActive(false);
        if (joystick != null)
        {
            joystick.OnJoystickUpdate += UIOnJoystickMoved;
        }
        else
        {
            Log.Error(Name + ": UIHandlerSandbox has no joystick set; the on-screen stick steers nothing");
        }
        keyHelpText?.SceneObject.SetActive(false);
        // A keyboard source made before this HUD could not meet it then.
        InputSources.Introduce<IInputListenerSandbox>(this, this, static s => s.HelpLine, static (a, b) => a.Meet(b));
    }

    /// <summary>The stick's broadcast, passed on unchanged.</summary>
    public void UIOnJoystickMoved(Vector2 value) => OnJoystickUpdate?.Invoke(value);

    public void UIOnMoveButtonDown() => OnMoveButtonDown?.Invoke();

    public void UIOnMoveButtonUp() => OnMoveButtonUp?.Invoke();

    public void UIOnRestartButtonClick() => LevelCommands.Restart();

    public void UIOnMenuButtonClick() => LevelCommands.Close();

    /// <summary>Shows the restart area (after a fall); nothing hides it again within the scene.</summary>
    public void SetActiveRestartArea() => restartArea?.SetActive(true);

    /// <summary>Says why the skater fell ("Bad landing"), with the restart area; the first fall of the scene's only.</summary>
    public void ShowFallReason(string reason)
    {
        if (fallReasonText is { } label && !label.SceneObject.ActiveSelf)
        {
            label.Text = reason;
            label.SceneObject.SetActive(true);
        }
    }

    /// <summary>Null: this HUD's controls are on the screen.</summary>
    public string? HelpLine => null;

    /// <summary>A source with a help line plays (the keyboard): hide the touch-only controls and show its line instead.</summary>
    public void Meet(IInputListenerSandbox other)
    {
        if (other.HelpLine is not { } help)
        {
            return;
        }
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
