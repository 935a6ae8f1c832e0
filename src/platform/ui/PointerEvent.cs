using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.UI;

/// <summary>
/// One pointer notification. Positions are window pixels with the origin at the bottom left.
/// </summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="Delta">How far it moved since the last notification of this gesture.</param>
/// <param name="PressPosition">Where the gesture's press happened.</param>
/// <param name="PointerOver">The top-most UI object under the pointer now, or null.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, SceneObject? PointerOver)
{
    /// <summary>True when the pointer is over <paramref name="o"/> or one of its descendants.</summary>
    public bool IsOver(SceneObject o)
    {
        for (var at = PointerOver; at != null; at = at.Parent)
        {
            if (at == o)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Takes presses: the UI layer calls it when the pointer goes down on its object (or on a descendant that
/// does not take presses itself). The component's object needs a <see cref="UiRect"/> under a canvas.
/// </summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Takes the moves of a gesture that was pressed on its object, wherever the pointer goes, until the release.</summary>
public interface IPointerDragReceiver
{
    void OnPointerDrag(PointerEvent e);
}

/// <summary>Takes the release of a gesture that was pressed on its object, wherever the pointer is by then.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent e);
}
