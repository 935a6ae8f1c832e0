using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Flow;

/// <summary>
/// The main menu's buttons: the career, a second screen with one button per sandbox park, the settings,
/// the controls and quit. Every start goes through the level manager, which leaves the menu through a scene
/// load. "Back" (Escape, the pad's right face button) on the sandbox screen, the settings or the controls goes back to the main screen (unless the
/// controls screen is waiting for a key); on the main screen it does nothing, as quitting is the quit
/// button's alone.
/// </summary>
/// <remarks>
/// Each screen handler sets every screen, so exactly one of them shows after any of them. The park buttons are
/// built when the menu is created, one per park of the level catalogue that has a menu name, named
/// "&lt;Scene&gt;Button" ("OldBowlButton") so that scripts can click them.
/// </remarks>
public sealed class MainMenuUI : Component, IFrameUpdate
{
    [SceneField("The main screen: career, sandbox, settings and quit buttons")]
    private SceneObject? menuScreen;

    [SceneField("The sandbox park selection screen")]
    private SceneObject? sandboxScreen;

    [SceneField("One park button: a button with a text label below it for the park's menu name")]
    private Template? parkButtonTemplate;

    [SceneField("Where the park buttons go, in the catalogue's order (a row layout places them)")]
    private SceneObject? parkButtons;

    [SceneField("The settings panel, with a SettingsPanelUI")]
    private SceneObject? settingsScreen;

    [SceneField("The controls screen inside the settings panel, opened by the controls button")]
    private ControlsPanel? controlsPanel;

    private readonly List<(Button Button, Action Click)> built = [];
    private SettingsPanelUI? settingsPanel;
    private bool controlsFromMenu;

    public void OnFrame()
    {
        // While the controls screen waits for a key, its Escape is a cancel, not the way back.
        bool back = Engine.Actions.Find(ControlActions.Back) is { Pressed: true };
        if (!back || menuScreen is not { ActiveSelf: false } || controlsPanel is { TakesKeys: true })
        {
            return;
        }
        if (controlsPanel is { SceneObject.ActiveInHierarchy: true })
        {
            controlsPanel.UIOnControlsBackClick();
        }
        else
        {
            UIOnReturnToMenuClick();
        }
    }

    private void UIOnCareerClick() => LevelManager.I.ResumeCareer();

    private void UIOnSandboxClick() => ShowOnly(sandboxScreen);

    private void UIOnSettingsClick() => ShowOnly(settingsScreen);

    // The controls screen lives in the settings panel; opened from here, closing it comes back here.
    private void UIOnControlsClick()
    {
        ShowOnly(settingsScreen);
        controlsPanel?.SceneObject.SetActive(true);
        controlsFromMenu = true;
    }

    private void OnControlsClosed()
    {
        if (controlsFromMenu)
        {
            controlsFromMenu = false;
            ShowOnly(menuScreen);
        }
    }

    /// <summary>Leaves the game at once: nothing new is saved, the process ends with code 0.</summary>
    private void UIOnQuitClick() => Engine.RequestQuit();

    private void UIOnReturnToMenuClick() => ShowOnly(menuScreen);

    protected override void OnCreated()
    {
        settingsPanel = settingsScreen?.GetComponent<SettingsPanelUI>();
        if (settingsPanel != null)
        {
            settingsPanel.Closed += UIOnReturnToMenuClick;
        }
        if (controlsPanel != null)
        {
            controlsPanel.Closed += OnControlsClosed;
        }
        if (parkButtonTemplate == null || parkButtons == null)
        {
            Log.Error("MainMenuUI on \"" + Transform.Path + "\": parkButtonTemplate and parkButtons must be set");
            return;
        }
        foreach (var park in (LevelManager.Exists ? LevelManager.I.Catalogue?.MenuParks : null) ?? [])
        {
            var row = parkButtonTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, parkButtons.Transform);
            if (row == null)
            {
                return;
            }
            var button = row.GetComponent<Button>();
            var label = row.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (button == null || label == null)
            {
                Log.Error("MainMenuUI: the park button template \"" + parkButtonTemplate.Name + "\" needs a button on its root and a text label");
                Engine.Destroy(row);
                return;
            }
            row.Name = park.ButtonName;
            label.Text = park.MenuName!;
            string level = park.Level;
            Action click = () => LevelManager.I.StartLevel(level);
            button.Clicked += click;
            built.Add((button, click));
        }
    }

    protected override void OnDestroyed()
    {
        if (settingsPanel != null)
        {
            settingsPanel.Closed -= UIOnReturnToMenuClick;
        }
        if (controlsPanel != null)
        {
            controlsPanel.Closed -= OnControlsClosed;
        }
        foreach (var (button, click) in built)
        {
            button.Clicked -= click;
        }
        built.Clear();
    }

    private void ShowOnly(SceneObject? screen)
    {
        menuScreen?.SetActive(screen == menuScreen);
        sandboxScreen?.SetActive(screen == sandboxScreen);
        settingsScreen?.SetActive(screen == settingsScreen);
        controlsPanel?.SceneObject.SetActive(false);
        controlsFromMenu = false;
    }
}
