namespace Rollout.Platform.Input;

/// <summary>
/// Gamepad buttons, named as Raylib names them without their prefix and in its order, so a value maps
/// straight onto the library's own. "RightFaceDown" is the bottom face button (A on most pads).
/// </summary>
public enum PadButton
{
    None = 0,
    LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2,
    MiddleLeft, Middle, MiddleRight,
    LeftThumb, RightThumb,
}

/// <summary>Gamepad axes, named and ordered as Raylib has them; every value lies in -1..1.</summary>
public enum PadAxis
{
    LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
