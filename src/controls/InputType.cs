namespace Rollout.Controls;

/// <summary>Selects a skater controller's input source; <see cref="Auto"/> means touch.</summary>
public enum InputType
{
    Auto = 0,
    Mobile = 1,
    Keyboard = 2,
}
