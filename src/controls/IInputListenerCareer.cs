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

    /// <summary>
    /// The line naming this source's controls, for a HUD to show in place of its touch controls; null for a
    /// source whose controls are on the screen already (the HUD itself).
    /// </summary>
    string? HelpLine { get; }

    /// <summary>
    /// The trick this source's on-screen menus offer at entry <paramref name="index"/> right now: "" where the
    /// current menu has no such entry, null when the source has no menus.
    /// </summary>
    string? OfferedTrick(int index);

    /// <summary>
    /// Another source of the scene: a HUD shows the help line of a source that has one, a source without
    /// menus follows the tricks of one that has them; anything else is ignored.
    /// </summary>
    void Meet(IInputListenerCareer other);
}
