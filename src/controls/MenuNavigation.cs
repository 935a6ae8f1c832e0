using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Controls;

/// <summary>
/// Menus with the gamepad: up and down move a focus over the shown buttons under this object (top to
/// bottom, then left to right), confirm clicks the focused one. Put on a menu's canvas (the main menu, the
/// pause menu); runs while the game is paused.
/// </summary>
/// <remarks>
/// The focus shows (the button lightened) from the first move on, so a mouse player never sees it. When the
/// shown buttons change (another screen), the focus goes back to the first. While a controls screen under
/// this object waits for a key, the pad's buttons are its, not the menu's.
/// </remarks>
public sealed class MenuNavigation : Component, IFrameUpdate, IRunsWhilePaused
{
    private readonly List<Button> shown = [];
    private readonly List<Button> lastShown = [];
    private Button? focused;
    private Image? focusedImage;
    private RgbaColor focusedColor;
    private bool visible;

    /// <summary>The focused button; null before the first move or when nothing is shown.</summary>
    public Button? Focused => visible ? focused : null;

    protected override void OnCreated() => ControlBindings.EnsureMenuActions(Engine, SettingsManager.CurrentOrDefault.Bindings);

    protected override void OnDisabled() => Unfocus();

    public void OnFrame()
    {
        var actions = Engine.Actions;
        bool up = actions[ControlActions.MenuUp].Pressed;
        bool down = actions[ControlActions.MenuDown].Pressed;
        bool confirm = actions[ControlActions.Confirm].Pressed;
        if (!up && !down && !confirm)
        {
            return;
        }
        if (SceneObject.GetComponentInChildren<ControlsPanel>() is { TakesKeys: true })
        {
            return;
        }
        Collect();
        if (shown.Count == 0)
        {
            Unfocus();
            return;
        }
        bool fresh = focused == null || !shown.SequenceEqual(lastShown);
        if (fresh)
        {
            Focus(shown[0]);
            lastShown.Clear();
            lastShown.AddRange(shown);
        }
        // The first press only shows where the focus is; on a new screen a move only shows its first button.
        if (!visible || (fresh && !confirm))
        {
            visible = true;
            return;
        }
        if (up || down)
        {
            int at = shown.IndexOf(focused!);
            Focus(shown[(at + (down ? 1 : shown.Count - 1)) % shown.Count]);
            return;
        }
        focused!.Click();
    }

    private void Collect()
    {
        shown.Clear();
        // The controls screen covers the settings it was opened from: only its own buttons count then.
        var controls = SceneObject.GetComponentInChildren<ControlsPanel>();
        var from = controls is { SceneObject.ActiveInHierarchy: true } ? controls.SceneObject : SceneObject;
        from.GetComponentsInChildren(includeInactive: false, shown);
        shown.RemoveAll(b => !b.Interactable || !b.SceneObject.ActiveInHierarchy || b.GetComponent<UiRect>() == null);
        // Top to bottom (screen positions grow upwards), then left to right.
        shown.Sort((a, b) =>
        {
            var ra = a.GetComponent<UiRect>()!.ScreenRect;
            var rb = b.GetComponent<UiRect>()!.ScreenRect;
            int byRow = (rb.Y + rb.Height).CompareTo(ra.Y + ra.Height);
            return byRow != 0 ? byRow : ra.X.CompareTo(rb.X);
        });
    }

    private void Focus(Button button)
    {
        Unfocus();
        focused = button;
        focusedImage = button.GetComponent<Image>();
        if (focusedImage != null)
        {
            focusedColor = focusedImage.Color;
            focusedImage.Color = RgbaColor.Lerp(focusedColor, RgbaColor.White, 0.35f) with { A = focusedColor.A };
        }
    }

    private void Unfocus()
    {
        if (focusedImage is { IsDestroyed: false })
        {
            focusedImage.Color = focusedColor;
        }
        focusedImage = null;
        focused = null;
    }
}
