using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// One radial trick menu: a press shows the marker under the finger, dragging selects the button in the
/// drag's direction from the press point, and the release reports the selected button's trick name.
/// </summary>
/// <remarks>
/// Button 0 is centred on screen-up and the others follow clockwise, each owning 360/N degrees. There is
/// no dead zone: the first drag away from the press point selects, and the selection follows the finger
/// for the rest of the gesture. A gesture runs on this menu while the marker's object is active.
/// Set up when the menu is first active (creation, or the first time a hidden menu is shown).
/// </remarks>
public sealed class RadialJoystick : Component
{
    [SceneField("The marker shown at the press point; a child of this menu's rectangle, anchored at one point")]
    private UiRect? joystick;

    private UiRect? rect;
    private readonly List<RadialButton> buttons = [];
    private float startAngle;
    private float buttonSize;
    private Vector2 pointerDownPos;
    private Vector2 lastDragPos;
    private RadialButton? selectedButton;

    public Vector2 PointerDownPos => pointerDownPos;

    public Vector2 LastDragPos => lastDragPos;

    public RadialButton? SelectedButton => selectedButton;

    /// <summary>A gesture runs on this menu (its marker is shown).</summary>
    public bool GestureRunning => joystick is { SceneObject.ActiveSelf: true };

    public IReadOnlyList<RadialButton> Buttons => buttons;

    public float StartAngle => startAngle;

    public float ButtonSize => buttonSize;

    protected override void OnCreated()
    {
        // The canvas draws straight over the window, so the screen-to-rectangle conversion needs no camera.
        rect = GetComponent<UiRect>();
        buttons.Clear();
        CollectButtons(SceneObject);
        buttonSize = buttons.Count > 0 ? 360f / buttons.Count : 360f;
        startAngle = 0f + buttonSize * -0.5f;
        joystick?.SceneObject.SetActive(false);
    }

    public void OnPointerDown(Vector2 pointerPos)
    {
        if (joystick != null)
        {
            joystick.SceneObject.SetActive(true);
            joystick.AnchoredPosition = ScreenPointToAnchoredPosition(pointerPos);
        }
        pointerDownPos = pointerPos;
    }

    public void OnDrag(Vector2 pointerPos)
    {
        if (!GestureRunning)
        {
            return;
        }
        lastDragPos = pointerPos;
        if (buttons.Count == 1 && selectedButton == null)
        {
            selectedButton = buttons[0];
            selectedButton.OnPointerEnter();
            return;
        }
        Vector2 direction = Vectors.Normalize(pointerPos - pointerDownPos);
        int hit = RadialSectors.Find(startAngle, buttonSize, buttons.Count, direction);
        if (hit < 0)
        {
            // On the press point or in a band next to a border: keep what is selected.
            return;
        }
        var hitButton = buttons[hit];
        if (selectedButton == hitButton)
        {
            return;
        }
        selectedButton?.OnPointerExit();
        selectedButton = hitButton;
        selectedButton.OnPointerEnter();
    }

    /// <summary>Ends the gesture; reports the selected button's trick name through <paramref name="onPointerUp"/>, if any is selected.</summary>
    public void OnPointerUp(Action<string>? onPointerUp)
    {
        joystick?.SceneObject.SetActive(false);
        if (selectedButton == null)
        {
            return;
        }
        selectedButton.OnPointerUp();
        string parameter = selectedButton.GetParameter();
        selectedButton = null;
        onPointerUp?.Invoke(parameter);
    }

    /// <summary>Shows or hides the menu; hiding drops a running gesture without reporting it.</summary>
    public void SetActive(bool value)
    {
        if (!value)
        {
            selectedButton?.OnPointerExit();
            selectedButton = null;
            joystick?.SceneObject.SetActive(false);
        }
        SceneObject.SetActive(value);
    }

    /// <summary>The trick name of button <paramref name="index"/>; empty past the last button.</summary>
    public string GetButtonParameter(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < buttons.Count ? buttons[index].GetParameter() : "";
    }

    /// <summary>
    /// The trick name of entry <paramref name="index"/> whether or not the menu has been set up: the keyboard
    /// picks entries while the touch area is hidden, and a menu never shown has no buttons gathered yet.
    /// </summary>
    public string TrickName(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (buttons.Count > 0)
        {
            return GetButtonParameter(index);
        }
        var found = new List<RadialButton>();
        CollectButtons(SceneObject, found);
        return index < found.Count ? found[index].GetParameter() : "";
    }

    private void CollectButtons(SceneObject o) => CollectButtons(o, buttons);

    /// <summary>
    /// The buttons on this object and its active descendants, depth first. Walks the objects' own active
    /// flags: while a hidden menu is being shown, its children do not count as active in the hierarchy yet.
    /// </summary>
    private static void CollectButtons(SceneObject o, List<RadialButton> into)
    {
        o.GetComponents(into);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i);
            if (child.SceneObject.ActiveSelf)
            {
                CollectButtons(child.SceneObject, into);
            }
        }
    }

    /// <summary>Where the marker's anchored position puts its pivot on <paramref name="screenPosition"/>.</summary>
    private Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (rect == null || joystick == null || !rect.ScreenPointToLocalPoint(screenPosition, out Vector2 local))
        {
            return Vector2.Zero;
        }
        // The rectangle's real size: the same as its size delta when it is anchored at one point, and still
        // right when it stretches.
        Vector2 size = rect.Size;
        return local - joystick.AnchorMax * size + rect.Pivot * size;
    }
}
