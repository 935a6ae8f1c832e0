using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Controls;
using Rollout.Platform.Input;
using Rollout.Settings;

namespace Rollout.Flow;

/// <summary>
/// Pauses a career level or a park: the "Pause" action (Escape, the pad's Start) or the window losing focus
/// stops game time, physics, routines, sounds and effects, and shows the pause menu; "Pause" again, or
/// "Back" (Escape, the pad's right face button), resumes (or, from the settings, goes back to the menu).
/// Lives in the start scene and puts a pause menu into every level scene as it loads.
/// </summary>
/// <remarks>
/// The engine applies a pause from the next frame on, and a paused frame takes no game time: a run paused
/// and resumed goes on exactly as it would have. Runs while paused, to see the key that resumes.
/// </remarks>
public sealed class PauseController : MonoSingleton<PauseController>, IFrameUpdate, IRunsWhilePaused
{
    [SceneField("The pause menu put into each level scene: a canvas with a PauseMenuUI")]
    private Template? pauseMenuTemplate;

    private PauseMenuUI? menu;
    private bool wasFocused = true;

    /// <summary>The level scene's pause menu; null outside a level.</summary>
    internal PauseMenuUI? Menu => menu is { IsDestroyed: false } ? menu : null;

    public bool IsPaused => Engine.Paused;

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Dispose()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Paused = false;
    }

    public void OnFrame()
    {
        if (Menu == null)
        {
            return;
        }
        if (Engine.Window is { } window)
        {
            bool focused = window.IsFocused;
            if (wasFocused && !focused && !Engine.Paused)
            {
                Pause();
            }
            wasFocused = focused;
        }
        ControlBindings.EnsureMenuActions(Engine, SettingsManager.CurrentOrDefault.Bindings);
        // "Back" only while paused: in the game the pad's back button is a trick.
        if (Engine.Actions[ControlActions.Pause].Pressed || (Engine.Paused && Engine.Actions[ControlActions.Back].Pressed))
        {
            TogglePause();
        }
    }

    /// <summary>Pauses a running level; resumes a paused one, or first steps back from a screen opened over the menu.</summary>
    public void TogglePause()
    {
        if (Menu is not { } shown)
        {
            return;
        }
        if (!Engine.Paused)
        {
            Pause();
        }
        else if (!shown.Back())
        {
            Resume();
        }
    }

    public void Pause()
    {
        if (Menu is not { } shown)
        {
            return;
        }
        Engine.Paused = true;
        shown.Show();
    }

    public void Resume()
    {
        Engine.Paused = false;
        Menu?.Hide();
    }

    private void OnSceneLoaded(LoadedScene scene)
    {
        // A load always lands in a running game: restart and the menu leave the pause behind.
        Engine.Paused = false;
        menu = null;
        wasFocused = Engine.Window?.IsFocused ?? true;
        if (pauseMenuTemplate == null || !IsLevelScene(scene))
        {
            return;
        }
        var made = pauseMenuTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        menu = made?.GetComponent<PauseMenuUI>();
        if (made != null && menu == null)
        {
            Log.Error("PauseController: the template \"" + pauseMenuTemplate.Name + "\" has no PauseMenuUI on its root");
        }
        menu?.Hide();
    }

    private static bool IsLevelScene(LoadedScene scene) =>
        LevelManager.Exists && LevelManager.I.CurrentLevel.Length > 0
        && LevelManager.I.SceneOf(LevelManager.I.CurrentLevel) == scene.Name;
}
