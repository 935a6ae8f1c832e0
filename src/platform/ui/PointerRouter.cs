using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Platform.UI;

/// <summary>
/// Turns the frame's pointer state into notifications: the press goes to the top-most object under the
/// pointer that catches it, or the nearest ancestor that takes that kind of notification; the moves and
/// the release of the same gesture go to the receivers found at the press, wherever the pointer goes.
/// Then the focused input field gets the frame's typed text and editing keys.
/// </summary>
/// <remarks>
/// A receiver that is hidden or disabled by the time a notification is due gets nothing. A move and a
/// release in the same frame deliver the move first, so the last drag position is the release position.
/// </remarks>
internal sealed class PointerRouter(UiSystem system)
{
    private bool gesture;
    private SceneObject? downTarget;
    private SceneObject? dragTarget;
    private SceneObject? upTarget;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    public void Dispatch(InputState input)
    {
        Vector2 position = input.PointerPosition;
        if (input.PointerPressed && input.PointerReleased && input.PointerHeld)
        {
            // Released and pressed again within the frame: the old gesture ends first.
            Release(position);
            Press(position);
        }
        else
        {
            if (input.PointerPressed)
            {
                Press(position);
            }
            if (gesture && input.PointerMoved && position != lastPosition)
            {
                Drag(position);
            }
            if (input.PointerReleased)
            {
                Release(position);
            }
        }
        DeliverTyping(input);
    }

    private void Press(Vector2 position)
    {
        var hit = system.HitTest(position);
        downTarget = FindReceiver<IPointerDownReceiver>(hit);
        dragTarget = FindReceiver<IPointerDragReceiver>(hit);
        upTarget = FindReceiver<IPointerUpReceiver>(hit);
        gesture = true;
        pressPosition = position;
        lastPosition = position;
        // A press anywhere but on the focused field ends its editing.
        if (system.FocusedField is { } focused && (downTarget != focused.SceneObject || !focused.IsActiveAndEnabled))
        {
            system.Focus(null);
        }
        if (downTarget == null)
        {
            return;
        }
        var e = new PointerEvent(position, Vector2.Zero, position, hit);
        var components = downTarget.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerDownReceiver r && components[i].IsActiveAndEnabled)
            {
                try
                {
                    r.OnPointerDown(e);
                }
                catch (Exception ex)
                {
                    Engine.LogCallbackFailure(components[i], "pointer-down", ex);
                }
            }
        }
    }

    private void Drag(Vector2 position)
    {
        var delta = position - lastPosition;
        lastPosition = position;
        if (dragTarget == null || !dragTarget.ActiveInHierarchy)
        {
            return;
        }
        var e = new PointerEvent(position, delta, pressPosition, system.HitTest(position));
        var components = dragTarget.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerDragReceiver r && components[i].IsActiveAndEnabled)
            {
                try
                {
                    r.OnPointerDrag(e);
                }
                catch (Exception ex)
                {
                    Engine.LogCallbackFailure(components[i], "drag", ex);
                }
            }
        }
    }

    private void Release(Vector2 position)
    {
        if (!gesture)
        {
            return;
        }
        var target = upTarget;
        var e = new PointerEvent(position, position - lastPosition, pressPosition, system.HitTest(position));
        gesture = false;
        downTarget = dragTarget = upTarget = null;
        if (target == null || !target.ActiveInHierarchy)
        {
            return;
        }
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerUpReceiver r && components[i].IsActiveAndEnabled)
            {
                try
                {
                    r.OnPointerUp(e);
                }
                catch (Exception ex)
                {
                    Engine.LogCallbackFailure(components[i], "pointer-up", ex);
                }
            }
        }
    }

    private void DeliverTyping(InputState input)
    {
        var field = system.FocusedField;
        if (field == null)
        {
            return;
        }
        if (!field.IsActiveAndEnabled)
        {
            system.Focus(null);
            return;
        }
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            field.TypeCharacter(typed[i]);
        }
        if (input.WasPressed(Key.Backspace))
        {
            field.DeleteLast();
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
        {
            system.Focus(null);
        }
    }

    /// <summary>The hit object or its nearest ancestor on the same canvas with a live <typeparamref name="T"/>.</summary>
    private static SceneObject? FindReceiver<T>(SceneObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }
}
