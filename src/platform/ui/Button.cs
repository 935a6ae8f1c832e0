using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>
/// A control with three moments: press (the pointer goes down on it), release (the pointer comes up
/// after a press on it, wherever it is) and click (a release over it after a press on it). Each calls
/// its bound handler and raises its event.
/// </summary>
public sealed class Button : Component, IPointerDownReceiver, IPointerUpReceiver
{
    [SceneField("Handler called when the pointer goes down on the button (\"Path#UIOnSomething\")")]
    private HandlerBinding? onPress;

    [SceneField("Handler called when a press on the button ends, over it or not")]
    private HandlerBinding? onRelease;

    [SceneField("Handler called when a press on the button ends over it")]
    private HandlerBinding? onClick;

    [SceneField("false: presses are ignored")]
    private bool interactable = true;

    private bool held;

    public event Action? Pressed;

    public event Action? Released;

    public event Action? Clicked;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>A press on the button has not been released yet.</summary>
    public bool IsHeld => held;

    public void OnPointerDown(PointerEvent e)
    {
        if (!interactable)
        {
            return;
        }
        held = true;
        onPress?.Invoke();
        Raise(Pressed, "press");
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!held)
        {
            return;
        }
        held = false;
        onRelease?.Invoke();
        Raise(Released, "release");
        if (interactable && e.IsOver(SceneObject))
        {
            onClick?.Invoke();
            Raise(Clicked, "click");
        }
    }

    /// <summary>A press and its release over the button at once: what a pad's confirm button does to the focused one.</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }
        onPress?.Invoke();
        Raise(Pressed, "press");
        onRelease?.Invoke();
        Raise(Released, "release");
        onClick?.Invoke();
        Raise(Clicked, "click");
    }

    protected override void OnDisabled() => held = false;

    private void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            Engine.LogCallbackFailure(this, what, ex);
        }
    }
}
