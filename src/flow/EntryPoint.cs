using System.Diagnostics;
using System.Globalization;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Services;

namespace Rollout.Flow;

/// <summary>
/// The start scene's start-up: fixes the target frame rate, starts the social SDK and the remote
/// configuration, and once the configuration has come far enough loads the career progress and leaves
/// for the main menu or straight into a configured level.
/// </summary>
/// <remarks>
/// Threads: the remote-configuration continuations run on worker threads. They only log, call the
/// service and set <see cref="inited"/>, which the main thread reads once per frame and which only ever
/// goes from false to true. Nothing else here leaves the main thread.
/// </remarks>
public sealed class EntryPoint : Component, IFrameUpdate
{
    private const int MinTargetFrameRate = 60;
    private const float DefaultInitTimeout = 5f;

    [SceneField("true: start the level below right after start-up; false: go to the main menu")]
    private bool startLevelAfterInit;

    [SceneField("The level to start: ramp, old_bowl, new_bowl, test_level or career_level_ and its number")]
    private string level = "";

    [SceneField("Seconds of game time to wait for the remote configuration before going on without it")]
    private float initTimeout = DefaultInitTimeout;

    // volatile: written by the continuations on worker threads, read by the main thread; reads and writes
    // of a bool are atomic, and it only ever turns true, so no read-modify-write is needed.
    private volatile bool inited;

    // Completed when the service chain has nothing more to do, whether or not it set inited.
    private readonly TaskCompletionSource servicesSettled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Real time a headless start-up may still spend waiting for the services on its worker threads.
    private TimeSpan settleWaitLeft = TimeSpan.FromSeconds(10);

    private double waitingSince;
    private bool left;
    private ISocialSdk? social;
    private IRemoteConfig? remoteConfig;

    internal bool Inited => inited;

    /// <summary>Completes when the service chain has nothing more to do; tests wait on it so no late line follows.</summary>
    internal Task ServicesSettled => servicesSettled.Task;

    internal bool StartLevelAfterInit => startLevelAfterInit;

    internal string Level => level;

    /// <summary>The time limit; tests shorten it before the first frame.</summary>
    internal float InitTimeout
    {
        get => initTimeout;
        set => initTimeout = value;
    }

    /// <summary>The target for a display refresh rate: the display's own when above 60 Hz, else 60.</summary>
    public static int TargetFrameRateFor(int refreshRate) => refreshRate > MinTargetFrameRate ? refreshRate : MinTargetFrameRate;

    protected override void OnFirstFrame()
    {
        if (LaunchOptions.Level is string fromCommandLine)
        {
            startLevelAfterInit = true;
            level = fromCommandLine;
        }
        if (!(initTimeout > 0) || !float.IsFinite(initTimeout))
        {
            Log.Error("EntryPoint: initTimeout must be a number of seconds above 0, not "
                + initTimeout.ToString(CultureInfo.InvariantCulture) + "; using "
                + DefaultInitTimeout.ToString(CultureInfo.InvariantCulture));
            initTimeout = DefaultInitTimeout;
        }
        waitingSince = Time.TimeSinceStart;
        Time.TargetFrameRate = Settings.SettingsManager.TargetFrameRate(Settings.SettingsManager.CurrentOrDefault, Display.RefreshRate);
        // Taken once from the engine: the continuations on worker threads use these, never a lookup.
        social = SocialSdk.Of(Engine);
        remoteConfig = RemoteConfigService.Of(Engine);
        SetupFacebook();
        SetupRemoteConfig();
    }

    public void OnFrame()
    {
        if (left)
        {
            return;
        }
        if (!inited && Engine.FixedFrameDuration is not null && !servicesSettled.Task.IsCompleted && settleWaitLeft > TimeSpan.Zero)
        {
            // A headless frame stands for a fixed time but takes microseconds, while the services run on
            // real threads. Waiting here until they settle makes the start-up take the same number of frames
            // however busy the machine is, so a script that counts frames from the start replays exactly.
            // The budget only guards against a service that never answers: the game-time limit then rules.
            long started = Stopwatch.GetTimestamp();
            servicesSettled.Task.Wait(settleWaitLeft);
            settleWaitLeft -= Stopwatch.GetElapsedTime(started);
        }
        if (!inited)
        {
            if (Time.TimeSinceStart - waitingSince < initTimeout)
            {
                return;
            }
            // The dependency check failed or never came back, or a cancelled fetch left nothing to activate:
            // go on with whatever configuration the service holds, as after a faulted fetch.
            Log.Error("Remote config did not finish within "
                + initTimeout.ToString("0.###", CultureInfo.InvariantCulture) + " seconds; going on without it");
            inited = true;
        }
        left = true;
        // Without a level catalogue (logged) there is no career to check the saved progress against: the file is left alone.
        if (LevelManager.I.Catalogue is { } catalogue)
        {
            UserData.Load(catalogue.Career);
        }
        if (startLevelAfterInit)
        {
            LevelManager.I.StartLevel(level);
            if (Engine.Scenes.PendingLoad != null)
            {
                return;
            }
            // The level is unknown or its scene is missing (both logged): the menu beats an empty start scene.
        }
        Engine.Scenes.Load(nameof(Scene.MainMenu));
    }

    private void SetupFacebook() => social!.Initialize(OnFacebookInit, onHideApp: null, authResponse: null);

    private void OnFacebookInit()
    {
        if (!social!.IsInitialized)
        {
            Log.Error("Failed to initialize the Facebook SDK");
            return;
        }
        social.ActivateApp();
        Log.Info("Facebook activation completed successfully");
    }

    private void SetupRemoteConfig()
    {
        remoteConfig!.CheckDependenciesAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error("Could not check the Firebase dependencies: " + Reason(task));
                servicesSettled.TrySetResult();
                return;
            }
            if (task.Result == DependencyStatus.Available)
            {
                FecthDataAsync();
                return;
            }
            Log.Error("Could not resolve all Firebase dependencies: " + task.Result);
            servicesSettled.TrySetResult();
        }, TaskScheduler.Default);
    }

    private void FecthDataAsync() =>
        remoteConfig!.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, TaskScheduler.Default);

    private void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled)
        {
            Log.Error("Fetch canceled");
        }
        else if (fetchTask.IsFaulted)
        {
            inited = true;
            Log.Error("Fetch encountered an error");
            Log.WriteDetail("Fetch: " + Reason(fetchTask));
        }
        else
        {
            inited = true;
            Log.Info("Fetch completed successfully");
        }
        switch (remoteConfig!.LastFetchStatus)
        {
            case FetchStatus.Success:
                remoteConfig!.ActivateAsync().ContinueWith(ActivateComplete, TaskScheduler.Default);
                return;
            case FetchStatus.Failure:
                Log.Error("Fetch failed for unknown reason");
                break;
            case FetchStatus.Pending:
                Log.Error("Latest Fetch call still pending");
                break;
        }
        servicesSettled.TrySetResult();
    }

    private void ActivateComplete(Task<bool> activateTask)
    {
        if (activateTask.IsCanceled)
        {
            Log.Error("Activation canceled");
        }
        else if (activateTask.IsFaulted)
        {
            Log.Error("Activation encountered an error");
            Log.WriteDetail("Activation: " + Reason(activateTask));
        }
        else
        {
            Log.Info("Remote config activation completed successfully");
        }
        inited = true;
        servicesSettled.TrySetResult();
    }

    // Reading the exception also marks it observed, so a faulted task does not resurface at finalisation.
    private static string Reason(Task task) =>
        task.IsCanceled ? "cancelled" : task.Exception?.GetBaseException().Message ?? "unknown";
}
