using System.Collections;
using System.Globalization;
using Rollout.Analytics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Flow;

/// <summary>
/// Starts, restarts and closes levels: turns a level name into a scene name through the level catalogue
/// (content/catalogue.json), loads it, and remembers the level being played. Also times each level and measures the frame rate for a while after its scene has
/// loaded, and reports these moments to the analytics. Lives in the start scene and survives every scene change.
/// </summary>
/// <remarks>
/// A start reports "level_opened" once the level's scene has loaded, so a level whose scene is missing or
/// broken is never reported as opened; the other operations send their event before they request their
/// scene load. The level timer keeps
/// counting across restarts, so the playing time covers every attempt since the level was started.
/// </remarks>
public sealed class LevelManager : MonoSingleton<LevelManager>, IFrameUpdate
{
    public const string CareerLevel = "career_level_";

    private const float DefaultFpsCheckDuration = 5f;

    [SceneField("Length of the frame-rate measurement after a level's scene has loaded, in seconds (above 0)")]
    private float fpsCheckDuration = DefaultFpsCheckDuration;

    private string currentLevel = "";

    // The scene a start waits for; level_opened goes out when it has loaded.
    private string? startingScene;
    private LevelCatalogue? catalogue;

    private float currentLevelDuration;
    private RoutineHandle? levelDurProcess;
    private int framesSinceStart;
    private bool fpsCheck;

    /// <summary>The levels and parks; null after an error line when content/catalogue.json cannot be used.</summary>
    public LevelCatalogue? Catalogue => catalogue;

    /// <summary>The number of career levels.</summary>
    public int LevelsNum => catalogue?.Career.Count ?? 0;

    /// <summary>The number of the first career levels that are tutorials, played once.</summary>
    public int TutorLevelsNum => catalogue?.Career.Tutorials ?? 0;

    /// <summary>The level last started (its level name, not its scene name); empty before the first start.</summary>
    public string CurrentLevel => currentLevel;

    /// <summary>How many levels have been started in this run: a restart is no start, so an attempt is told by it.</summary>
    public int Starts { get; private set; }

    internal float CurrentLevelDuration => currentLevelDuration;

    internal bool IsMeasuringFps => fpsCheck;

    internal bool IsTimerRunning => levelDurProcess is { IsRunning: true };

    internal float FpsCheckDuration => fpsCheckDuration;

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        try
        {
            catalogue = LevelCatalogue.Load(Engine.Content);
            foreach (string problem in catalogue.FindSceneProblems(Engine.Content))
            {
                Log.Error(problem);
            }
        }
        catch (ContentException e)
        {
            // Without it no level starts; the start-up does not load the career progress either.
            Log.Error(e.Message);
        }
        if (!(fpsCheckDuration > 0) || !float.IsFinite(fpsCheckDuration))
        {
            Log.Error("LevelManager: fpsCheckDuration must be a number of seconds above 0, not "
                + fpsCheckDuration.ToString(CultureInfo.InvariantCulture) + "; using "
                + DefaultFpsCheckDuration.ToString(CultureInfo.InvariantCulture));
            fpsCheckDuration = DefaultFpsCheckDuration;
        }
    }

    protected override void Dispose()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.SceneLoaded -= OnSceneLoadedWhileFPSCheck;
    }

    /// <summary>The scene of a level the catalogue lists: a career level's scene carries its name, a park's is its entry's. Null for any other name.</summary>
    public string? SceneOf(string level) => catalogue?.SceneOf(level);

    /// <summary>Remembers the level and loads its scene; the level timer and the frame-rate measurement start once it has loaded.</summary>
    public void StartLevel(string level)
    {
        // Only a content or command-line mistake gets here; the game's own callers pass known names.
        string? scene = SceneOf(level);
        if (scene == null)
        {
            Log.Error("There is no level named \"" + level + "\"");
            return;
        }
        currentLevel = level;
        startingScene = scene;
        Starts++;
        // Once per start, however many starts have been asked for without a load in between.
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        LoadOrForget(scene, OnSceneLoaded);
    }

    /// <summary>Loads the current level's scene again. The level timer goes on; a running frame-rate measurement starts over.</summary>
    public void RestartLevel()
    {
        string? scene = SceneOf(currentLevel);
        if (scene == null)
        {
            Log.Error("There is no level to restart: none has been started");
            return;
        }
        CancelScheduledCall(nameof(LogAverageFPS));
        if (fpsCheck)
        {
            Engine.Scenes.SceneLoaded -= OnSceneLoadedWhileFPSCheck;
            Engine.Scenes.SceneLoaded += OnSceneLoadedWhileFPSCheck;
        }
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_restarted, LevelName());
        LoadOrForget(scene, OnSceneLoadedWhileFPSCheck);
    }

    /// <summary>Leaves the level for the main menu, reporting the time played.</summary>
    public void CloseLevel()
    {
        EndReporting();
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_closed, LevelName(), PlayingTime());
        Engine.Scenes.Load(nameof(Scene.MainMenu));
    }

    /// <summary>Leaves a finished level for the main menu; the finish has been reported already.</summary>
    public void CloseLevelAfterFinish() => Engine.Scenes.Load(nameof(Scene.MainMenu));

    /// <summary>Starts the career level the progress names next.</summary>
    public void ResumeCareer() => StartLevel(UserData.GetCurrentCareerLevel());

    /// <summary>Reports the finish, then advances the career progress and saves it. No scene is loaded.</summary>
    public void FinishCareerLevel()
    {
        EndReporting();
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_finished, LevelName(), PlayingTime());
        UserData.FinishCareerLevel();
    }

    public void OnFrame()
    {
        if (fpsCheck)
        {
            framesSinceStart++;
        }
    }

    private void OnSceneLoaded(LoadedScene scene)
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        // The level's own load failed (a broken file: the old scene stays) and this is some later load.
        if (scene.Name != startingScene)
        {
            startingScene = null;
            return;
        }
        startingScene = null;
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_opened, LevelName());
        // A start that follows a start without a close or finish in between must not leave a second timer counting.
        if (levelDurProcess != null)
        {
            StopRoutine(levelDurProcess);
        }
        levelDurProcess = StartRoutine(LevelDurationTimer());
        framesSinceStart = 0;
        fpsCheck = true;
        CancelScheduledCall(nameof(LogAverageFPS));
        ScheduleCall(nameof(LogAverageFPS), fpsCheckDuration);
    }

    private void OnSceneLoadedWhileFPSCheck(LoadedScene scene)
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoadedWhileFPSCheck;
        framesSinceStart = 0;
        CancelScheduledCall(nameof(LogAverageFPS));
        ScheduleCall(nameof(LogAverageFPS), fpsCheckDuration);
    }

    private IEnumerator LevelDurationTimer()
    {
        currentLevelDuration = 0;
        while (true)
        {
            currentLevelDuration += Time.FrameDuration;
            yield return null;
        }
    }

    private void LogAverageFPS()
    {
        fpsCheck = false;
        float rate = framesSinceStart / fpsCheckDuration;
        int reported = (int)(rate - rate % 5f);
        AnalyticsManager.I.LogEvent(AnalyticsEvent.average_fps, LevelName(),
            Parameter(AnalyticsParameter.fps, reported.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The level is over: no report of its frame rate any more, and its timer stops, keeping its value.</summary>
    private void EndReporting()
    {
        CancelScheduledCall(nameof(LogAverageFPS));
        // Left on, a restart after the finish would start a measurement for a level that has ended.
        fpsCheck = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoadedWhileFPSCheck;
        if (levelDurProcess != null)
        {
            StopRoutine(levelDurProcess);
            levelDurProcess = null;
        }
    }

    /// <summary>Requests the load; a scene that does not exist (logged by the loader) must not leave a handler waiting for the next load.</summary>
    private void LoadOrForget(string scene, Action<LoadedScene> handler)
    {
        if (!Engine.Scenes.Load(scene))
        {
            Engine.Scenes.SceneLoaded -= handler;
        }
    }

    private KeyValuePair<string, object?> LevelName() => Parameter(AnalyticsParameter.level_name, currentLevel);

    private KeyValuePair<string, object?> PlayingTime() => Parameter(AnalyticsParameter.playing_time, (int)currentLevelDuration);

    private static KeyValuePair<string, object?> Parameter(AnalyticsParameter key, object value) => new(key.ToString(), value);
}
