using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Flow;

/// <summary>
/// The main menu's buttons: the career, and a second screen with one button per sandbox park. Every start
/// goes through the level manager, which leaves the menu through a scene load.
/// </summary>
/// <remarks>Each screen handler sets both screens, so exactly one of them shows after either.</remarks>
public sealed class MainMenuUI : Component
{
    [SceneField("The main screen: career and sandbox buttons")]
    private SceneObject? menuScreen;

    [SceneField("The sandbox park selection screen")]
    private SceneObject? sandboxScreen;

    private void UIOnCareerClick() => LevelManager.I.ResumeCareer();

    private void UIOnSandboxClick()
    {
        menuScreen?.SetActive(false);
        sandboxScreen?.SetActive(true);
    }

    private void UIOnReturnToMenuClick()
    {
        menuScreen?.SetActive(true);
        sandboxScreen?.SetActive(false);
    }

    private void UIOnRampLevelClick() => LevelManager.I.StartLevel(LevelManager.RampLevel);

    private void UIOnOldBowlLevelClick() => LevelManager.I.StartLevel(LevelManager.OldBowlLevel);

    private void UIOnNewBowlLevelClick() => LevelManager.I.StartLevel(LevelManager.NewBowlLevel);
}
