using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Flow;

/// <summary>
/// The main menu's buttons: the career, and a second screen with one button per sandbox park. Every start
/// goes through the level manager, which leaves the menu through a scene load.
/// </summary>
/// <remarks>
/// Each screen handler sets both screens, so exactly one of them shows after either. The park buttons are
/// built when the menu is created, one per park of the level catalogue that has a menu name, named
/// "&lt;Scene&gt;Button" ("OldBowlButton") so that scripts can click them.
/// </remarks>
public sealed class MainMenuUI : Component
{
    [SceneField("The main screen: career and sandbox buttons")]
    private SceneObject? menuScreen;

    [SceneField("The sandbox park selection screen")]
    private SceneObject? sandboxScreen;

    [SceneField("One park button: a button with a text label below it for the park's menu name")]
    private Template? parkButtonTemplate;

    [SceneField("Where the park buttons go, in the catalogue's order (a row layout places them)")]
    private SceneObject? parkButtons;

    private readonly List<(Button Button, Action Click)> built = [];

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

    protected override void OnCreated()
    {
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
        foreach (var (button, click) in built)
        {
            button.Clicked -= click;
        }
        built.Clear();
    }
}
