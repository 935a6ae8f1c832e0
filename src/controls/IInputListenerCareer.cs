using System.Numerics;

namespace Rollout.Controls;

/// <summary>
/// What the career skater listens to: the touch HUD or the keyboard. The controller subscribes to all
/// four events and never reads a device itself.
/// </summary>
/// <remarks>
/// Plain multicast events: a subscription appends, an unsubscription removes the most recent equal
/// handler (same object, same method) and ignores one that is not there, and raising calls the handlers
/// synchronously in subscription order. Raised on the main thread only.
/// </remarks>
public interface IInputListenerCareer
{
    /// <summary>The move (pump) control went down.</summary>
    event Action OnMoveButtonDown;

    /// <summary>The move control went up.</summary>
    event Action OnMoveButtonUp;

    /// <summary>A trick was released; the payload is its name ("Ollie", "GrindDrop", ...).</summary>
    event Action<string> OnRadialButtonUp;

    /// <summary>The steering value: x to the right, y up, each in -1..1.</summary>
    event Action<Vector2> OnJoystickUpdate;
}
