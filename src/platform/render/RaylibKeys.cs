/*
 * Translates engine keys to raylib codes in one stateless switch, which RaylibInputDevice runs for
 * each key in its constructor, keeping the results for polling.
 */
using Raylib_cs;
using Rollout.Platform.Input;

namespace Rollout.Platform.Render;

/// <summary>Our key names mapped onto raylib's key codes.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// The range arms carry an offset over: Key.C, two past Key.A, gives KeyboardKey.A + 2, so both
    /// enums must keep these runs unbroken and in the same order. A key without an arm gives Null,
    /// which Poll skips, so it never reports a press.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Delete => KeyboardKey.Delete,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Period => KeyboardKey.Period,
        Key.Comma => KeyboardKey.Comma,
        _ => KeyboardKey.Null,
    };
}
