using System.Globalization;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Controls;

/// <summary>
/// The shipped keyboard bindings of both modes and the rate at which a held turn key moves the steering
/// value. Shipped as content/assets/KeyConfig.json; the defaults below are the shipped ones, used as they
/// are when that file cannot be loaded so that the game stays playable. The keys become the actions'
/// shipped key bindings (<see cref="ControlBindings"/>); the player's own live in the settings file.
/// </summary>
public sealed class KeyboardConfig : DataAsset
{
    /// <summary>The name the keyboard sources load the bindings under.</summary>
    public const string DefaultName = "KeyConfig";

    // Keys

    /// <summary>Move (pump); career and sandbox.</summary>
    public Key MoveButton = Key.Space;

    /// <summary>Steer left; career and sandbox.</summary>
    public Key JoystickLeftTurn = Key.Left;

    /// <summary>Steer right; career and sandbox.</summary>
    public Key JoystickRightTurn = Key.Right;

    /// <summary>Steer up; sandbox only.</summary>
    public Key JoystickUpTurn = Key.Up;

    /// <summary>Steer down; sandbox only.</summary>
    public Key JoystickDownTurn = Key.Down;

    /// <summary>Restart the level; career and sandbox.</summary>
    public Key RestartButton = Key.R;

    /// <summary>Sandbox: switch between the park view and the follow view.</summary>
    public Key CameraButton = Key.C;

    /// <summary>Career: the first entry of the current radial menu ("Ollie" on the ground).</summary>
    public Key Trick1 = Key.A;

    // Career: the second to fourth entries of the current radial menu ("GrindDrop" on a rail).
    public Key Trick2 = Key.S;
    public Key Trick3 = Key.D;
    public Key Trick4 = Key.F;

    // Parameters

    /// <summary>
    /// Rate, per second, at which a held turn key moves the steering value. Times the frame duration it
    /// should stay below 1 at the longest frame (0.1 s), so that of two held turn keys the first one keeps
    /// its direction, and above 0.00001 at the shortest, or a held key does nothing.
    /// </summary>
    public float joystickAcceleration = 4f;

    /// <summary>
    /// The bindings named <see cref="DefaultName"/>. A missing or broken file has been reported by the
    /// content store (file and field); the shipped defaults stand in for it.
    /// </summary>
    public static KeyboardConfig Load(Engine engine) =>
        engine.Content.LoadAsset<KeyboardConfig>(DefaultName) ?? new KeyboardConfig();

    /// <summary>A key as the player reads it: digits without their "Alpha".</summary>
    public static string Shown(Key key) => key is >= Key.Alpha0 and <= Key.Alpha9 ? ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture) : key.ToString();
}
