using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Settings;

namespace Rollout.Flow;

/// <summary>
/// The pause menu's buttons: resume, restart (the HUD's restart path), the settings, back to the main menu
/// (the HUD's menu path) and quit. Its screens start hidden; the pause controller shows and hides them.
/// </summary>
public sealed class PauseMenuUI : Component
{
    [SceneField("The menu screen (\"PauseMenu\")")]
    private SceneObject? menuScreen;

    [SceneField("The settings screen opened from the menu (\"SettingsPanel\")")]
    private SceneObject? settingsScreen;

    private SettingsPanelUI? settingsPanel;

    internal bool MenuShown => menuScreen is { ActiveSelf: true };

    internal bool SettingsShown => settingsScreen is { ActiveSelf: true };

    protected override void OnCreated()
    {
        settingsPanel = settingsScreen?.GetComponent<SettingsPanelUI>();
        if (settingsPanel != null)
        {
            settingsPanel.Closed += Show;
        }
    }

    protected override void OnDestroyed()
    {
        if (settingsPanel != null)
        {
            settingsPanel.Closed -= Show;
        }
    }

    internal void Show()
    {
        menuScreen?.SetActive(true);
        settingsScreen?.SetActive(false);
    }

    internal void Hide()
    {
        menuScreen?.SetActive(false);
        settingsScreen?.SetActive(false);
    }

    /// <summary>Steps back from the controls to the settings, or from the settings to the menu; false when the menu itself is showing.</summary>
    internal bool Back()
    {
        if (!SettingsShown)
        {
            return false;
        }
        // The controls screen waiting for a key takes Escape as its cancel.
        if (settingsPanel?.Controls is { SceneObject.ActiveSelf: true } controls)
        {
            if (!controls.TakesKeys)
            {
                controls.UIOnControlsBackClick();
            }
            return true;
        }
        Show();
        return true;
    }

    private void UIOnResumeClick() => Controller()?.Resume();

    private void UIOnRestartClick()
    {
        Controller()?.Resume();
        LevelCommands.Restart();
    }

    private void UIOnSettingsClick()
    {
        menuScreen?.SetActive(false);
        settingsScreen?.SetActive(true);
    }

    private void UIOnMenuClick()
    {
        Controller()?.Resume();
        LevelCommands.Close();
    }

    /// <summary>Leaves the game at once: nothing new is saved, the process ends with code 0.</summary>
    private void UIOnQuitClick() => Engine.RequestQuit();

    private static PauseController? Controller() => PauseController.Exists ? PauseController.I : null;
}
