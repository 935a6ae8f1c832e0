using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Settings;

/// <summary>
/// The settings panel ("SettingsPanel"): one row per setting with a less and a more button around its value;
/// every press applies at once and is saved. Built when first shown, from the settings manager's store.
/// </summary>
/// <remarks>
/// Rows are placed here rather than by a layout component, because the panel also opens while the game is
/// paused, when per-frame components do not run.
/// </remarks>
public sealed class SettingsPanelUI : Component
{
    [SceneField("One row: labels \"Name\" and \"Value\", buttons \"Less\" and \"More\"")]
    private Template? rowTemplate;

    [SceneField("Distance from the panel's top to the first row's top, in canvas units")]
    private float firstRowTop = 140f;

    [SceneField("Distance from one row's top to the next row's top, in canvas units")]
    private float rowSpacing = 74f;

    [SceneField("Where the rows go (a full-size child, so that screens opened over the panel draw above them); this object when unset")]
    private SceneObject? rows;

    [SceneField("The controls screen opened over this panel by its controls button")]
    private ControlsPanel? controlsPanel;

    private readonly List<(SettingsRow Row, TextLabel Value)> shown = [];
    private readonly List<(Button Button, Action Handler)> bound = [];
    private SettingsStore? store;

    /// <summary>The panel was closed with its back button.</summary>
    public event Action? Closed;

    protected override void OnCreated()
    {
        if (!SettingsManager.Exists)
        {
            Log.Error("SettingsPanelUI on \"" + Transform.Path + "\": there are no settings to show without the start scene's SettingsManager");
            return;
        }
        if (rowTemplate == null)
        {
            Log.Error("SettingsPanelUI on \"" + Transform.Path + "\": rowTemplate is not set");
            return;
        }
        store = SettingsManager.I.Store;
        store.Changed += Refresh;
        for (int i = 0; i < SettingsRows.All.Length; i++)
        {
            if (!Build(SettingsRows.All[i], i))
            {
                break;
            }
        }
        Refresh(store.Current);
    }

    protected override void OnDestroyed()
    {
        if (store != null)
        {
            store.Changed -= Refresh;
            store = null;
        }
        foreach (var (button, handler) in bound)
        {
            button.Clicked -= handler;
        }
        bound.Clear();
        shown.Clear();
    }

    /// <summary>The controls screen of this panel; null when the template has none.</summary>
    public ControlsPanel? Controls => controlsPanel;

    private void UIOnControlsClick() => controlsPanel?.SceneObject.SetActive(true);

    private void UIOnBackClick()
    {
        SceneObject.SetActive(false);
        Closed?.Invoke();
    }

    private bool Build(SettingsRow row, int index)
    {
        var made = rowTemplate!.Instantiate(Vector3.Zero, Quaternion.Identity, rows?.Transform ?? Transform);
        if (made == null)
        {
            return false;
        }
        made.Name = row.Name;
        var name = made.Transform.Find("Name")?.SceneObject.GetComponent<TextLabel>();
        var value = made.Transform.Find("Value")?.SceneObject.GetComponent<TextLabel>();
        var less = made.Transform.Find("Less")?.SceneObject;
        var more = made.Transform.Find("More")?.SceneObject;
        if (name == null || value == null || less?.GetComponent<Button>() is not { } lessButton || more?.GetComponent<Button>() is not { } moreButton)
        {
            Log.Error("SettingsPanelUI: the row template \"" + rowTemplate.Name + "\" needs labels \"Name\" and \"Value\" and buttons \"Less\" and \"More\"");
            Engine.Destroy(made);
            return false;
        }
        // Named after the setting, so that scripts and tests can click them.
        less.Name = row.Name + "Less";
        more.Name = row.Name + "More";
        name.Text = row.Label;
        if (made.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(firstRowTop + index * rowSpacing));
        }
        Bind(lessButton, () => Step(row, -1));
        Bind(moreButton, () => Step(row, +1));
        shown.Add((row, value));
        return true;
    }

    private void Bind(Button button, Action handler)
    {
        button.Clicked += handler;
        bound.Add((button, handler));
    }

    private void Step(SettingsRow row, int direction) => store?.Set(row.Step(store.Current, direction));

    private void Refresh(GameSettings settings)
    {
        foreach (var (row, value) in shown)
        {
            value.Text = row.Show(settings);
        }
    }
}
