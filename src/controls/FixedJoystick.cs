namespace Rollout.Controls;

/// <summary>The stick whose background stays where the scene puts it.</summary>
public sealed class FixedJoystick : Joystick;
