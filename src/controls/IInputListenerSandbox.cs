using System.Numerics;

namespace Rollout.Controls;

/// <summary>
/// What the sandbox skater listens to: the touch HUD or the keyboard. The same event rules as
/// <see cref="IInputListenerCareer"/>.
/// </summary>
public interface IInputListenerSandbox
{
    /// <summary>The move (pump) button went down.</summary>
    event Action OnMoveButtonDown;

    /// <summary>The move button went up.</summary>
    event Action OnMoveButtonUp;

    /// <summary>The stick value: x the turn axis (right positive), y the vertical axis (up positive).</summary>
    event Action<Vector2> OnJoystickUpdate;

    /// <inheritdoc cref="IInputListenerCareer.HelpLine"/>
    string? HelpLine { get; }

    /// <summary>Another source of the scene: a HUD shows the help line of a source that has one; anything else is ignored.</summary>
    void Meet(IInputListenerSandbox other);
}
