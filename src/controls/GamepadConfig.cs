using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Controls;

/// <summary>
/// The shipped gamepad layout, as KeyConfig is the shipped keyboard: per action, the pad buttons and
/// axes that work it. Shipped as content/assets/PadConfig.json; the defaults below are the shipped ones,
/// used as they are when that file cannot be loaded.
/// </summary>
/// <remarks>
/// The layout follows the genre: the bottom face button jumps, the right one drops off a rail, the left
/// one or the right trigger pumps, stick and d-pad turn, Start for the menu, Back to restart.
/// </remarks>
public sealed class GamepadConfig : DataAsset
{
    public const string DefaultName = "PadConfig";

    public List<InputBinding> Pump = [InputBinding.OfButton(PadButton.RightFaceLeft), InputBinding.OfAxis(PadAxis.RightTrigger, 0.5f)];
    public List<InputBinding> TurnLeft = [InputBinding.OfButton(PadButton.LeftFaceLeft)];
    public List<InputBinding> TurnRight = [InputBinding.OfButton(PadButton.LeftFaceRight)];
    public List<InputBinding> TurnUp = [];
    public List<InputBinding> TurnDown = [];

    /// <summary>Read as it stands: the career turns past half-way, the sandbox steers by the value.</summary>
    public List<InputBinding> Steer = [InputBinding.OfAxis(PadAxis.LeftX)];

    public List<InputBinding> Trick1 = [];
    public List<InputBinding> Trick2 = [];
    public List<InputBinding> Trick3 = [];
    public List<InputBinding> Trick4 = [];
    public List<InputBinding> Ollie = [InputBinding.OfButton(PadButton.RightFaceDown)];
    public List<InputBinding> GrindDrop = [InputBinding.OfButton(PadButton.RightFaceRight)];
    public List<InputBinding> Restart = [InputBinding.OfButton(PadButton.MiddleLeft)];

    /// <summary>Sandbox: the park view or the follow view.</summary>
    public List<InputBinding> CameraView = [InputBinding.OfButton(PadButton.RightThumb)];
    public List<InputBinding> Pause = [InputBinding.OfButton(PadButton.MiddleRight)];

    // The menus: d-pad or stick up and down move the focus, the bottom face button chooses, the right one goes back.
    public List<InputBinding> MenuUp = [InputBinding.OfButton(PadButton.LeftFaceUp), InputBinding.OfAxis(PadAxis.LeftY, -0.5f)];
    public List<InputBinding> MenuDown = [InputBinding.OfButton(PadButton.LeftFaceDown), InputBinding.OfAxis(PadAxis.LeftY, 0.5f)];
    public List<InputBinding> Confirm = [InputBinding.OfButton(PadButton.RightFaceDown)];
    public List<InputBinding> Back = [InputBinding.OfButton(PadButton.RightFaceRight)];

    /// <summary>
    /// The layout named <see cref="DefaultName"/>. A broken file has been reported by the content store
    /// (file and field); the shipped defaults stand in for it, and for a content folder without one.
    /// </summary>
    public static GamepadConfig Load(Engine engine) =>
        File.Exists(engine.Content.AssetPath(DefaultName)) ? engine.Content.LoadAsset<GamepadConfig>(DefaultName) ?? new GamepadConfig() : new GamepadConfig();

    /// <summary>The pad bindings of an action by its name; none for a name this layout does not know.</summary>
    public IReadOnlyList<InputBinding> For(string action) => action switch
    {
        ControlActions.Pump => Pump,
        ControlActions.TurnLeft => TurnLeft,
        ControlActions.TurnRight => TurnRight,
        ControlActions.TurnUp => TurnUp,
        ControlActions.TurnDown => TurnDown,
        ControlActions.Steer => Steer,
        ControlActions.Trick1 => Trick1,
        ControlActions.Trick2 => Trick2,
        ControlActions.Trick3 => Trick3,
        ControlActions.Trick4 => Trick4,
        ControlActions.Ollie => Ollie,
        ControlActions.GrindDrop => GrindDrop,
        ControlActions.Restart => Restart,
        ControlActions.CameraView => CameraView,
        ControlActions.Pause => Pause,
        ControlActions.MenuUp => MenuUp,
        ControlActions.MenuDown => MenuDown,
        ControlActions.Confirm => Confirm,
        ControlActions.Back => Back,
        _ => [],
    };
}
