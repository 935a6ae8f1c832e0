/*
 * Runs the game's start-up with injected service faults and checks the log, the scene reached and
 * the frame it is reached in. Faults, launch options and settings files are put in place before
 * the start scene loads, then frames are stepped until the menu or a level arrives. Paths that set
 * Inited go on by themselves; the dead ends go on when InitTimeout runs out. Two further classes
 * start straight into a level, one through the test harness and one through GameHost with a real
 * log file on disk.
 */
using Rollout.Analytics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>The start scene's start-up on every path the services can take, on the real start and menu scenes.</summary>
public sealed class StartupTests : IDisposable
{
    private const string Facebook = "[info] Facebook activation completed successfully";
    private const string Fetched = "[info] Fetch completed successfully";
    private const string Activated = "[info] Remote config activation completed successfully";
    /// <summary>
    /// The 0.25 here is the InitTimeout that the dead-end test sets, so the two must change
    /// together.
    /// </summary>
    private const string TimedOut = "[error] Remote config did not finish within 0.25 seconds; going on without it";

    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each row holds a label, the fault to inject and the exact log in order. The fetch task and
    /// the fetch status are judged separately: a failure status still logs the completed fetch
    /// first, while a faulted task logs one error for the task and another for the status.
    /// </summary>
    public static TheoryData<string, Action<StartupFaults>, string[]> Paths => new()
    {
        { "all well", _ => { }, [Facebook, Fetched, Activated] },
        { "fetch leaves failure", f => f.Fetch = FetchFault.FailureStatus, [Facebook, Fetched, "[error] Fetch failed for unknown reason"] },
        { "fetch leaves pending", f => f.StatusAfterFetch = FetchStatus.Pending, [Facebook, Fetched, "[error] Latest Fetch call still pending"] },
        { "fetch faults", f => f.Fetch = FetchFault.Faulted, [Facebook, "[error] Fetch encountered an error", "[error] Fetch failed for unknown reason"] },
        {
            "fetch cancelled, status success", f =>
            {
                // The cancelled task logs its error, but the success status still lets activation
                // run, so Activated follows without Fetched.
                f.Fetch = FetchFault.Cancelled;
                f.StatusAfterFetch = FetchStatus.Success;
            },
            [Facebook, "[error] Fetch canceled", Activated]
        },
        { "activation faults", f => f.Activation = ActivationFault.Faulted, [Facebook, Fetched, "[error] Activation encountered an error"] },
        { "activation cancelled", f => f.Activation = ActivationFault.Cancelled, [Facebook, Fetched, "[error] Activation canceled"] },
        { "social SDK fails", f => f.SocialInitFails = true, ["[error] Failed to initialize the Facebook SDK", Fetched, Activated] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Startup_LogsItsLinesAndReachesTheMenu_OnEveryPathThatSetsInited(string path, Action<StartupFaults> faults, string[] expected)
    {
        // The label serves to name the row in test results; the discard marks it as deliberately
        // unused.
        _ = path;
        // Faults must be set before the load, since start-up begins with the scene.
        faults(game.Faults);
        var entry = game.LoadStart();
        Assert.True(game.RunToScene("MainMenu", 60), "no main menu within 60 frames");
        FlowGame.Settle(entry);
        Assert.Equal(expected, Logged());
        Assert.True(entry.Inited);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "user.data")), "the career progress is loaded (and created) on the way out");
    }

    /// <summary>
    /// In these rows nothing sets Inited, so each expected log ends with the time-out line.
    /// Injecting a cancelled fetch with no status gives the cancellation alone; adding a failure
    /// status gives one error more.
    /// </summary>
    public static TheoryData<string, Action<StartupFaults>, string[]> DeadEnds => new()
    {
        { "dependencies missing", f => f.DependencyCheckResult = DependencyStatus.Missing, [Facebook, "[error] Could not resolve all Firebase dependencies: Missing", TimedOut] },
        { "dependency check faults", f => f.DependencyCheckFaults = true, [Facebook, "[error] Could not check the Firebase dependencies: Dependency check failed (injected)", TimedOut] },
        { "fetch cancelled, nothing fetched before", f => f.Fetch = FetchFault.Cancelled, [Facebook, "[error] Fetch canceled", TimedOut] },
        {
            "fetch cancelled, status failure", f =>
            {
                f.Fetch = FetchFault.Cancelled;
                f.StatusAfterFetch = FetchStatus.Failure;
            },
            [Facebook, "[error] Fetch canceled", "[error] Fetch failed for unknown reason", TimedOut]
        },
    };

    [Theory]
    [MemberData(nameof(DeadEnds))]
    public void Startup_GoesOnAfterItsTimeLimit_OnThePathsThatNeverSetInited(string path, Action<StartupFaults> faults, string[] expected)
    {
        _ = path;
        faults(game.Faults);
        var entry = game.LoadStart();
        // Replaces the scene's limit of some seconds before the first frame runs, which keeps the
        // test short.
        entry.InitTimeout = 0.25f;
        game.Frames(1);
        FlowGame.Settle(entry);
        // Short of the limit, it still waits.
        game.Frames(13);
        // The 14 frames stepped here come to about 0.233 seconds, just under the limit of 0.25.
        Assert.Equal("Start", game.SceneName);
        Assert.False(entry.Inited);
        Assert.True(game.RunToScene("MainMenu", 5), "the time limit did not take the start-up on");
        // The limit falls at frame 15; up to two frames more are allowed, about 0.283 seconds. The
        // small slack below 0.25 absorbs rounding in the summed frame times.
        Assert.InRange(game.Engine.Time.TimeSinceStart, 0.25 - 1e-6, 0.25 + 2 / 60.0);
        Assert.Equal(expected, Logged());
    }

    [Fact]
    public void HeadlessStartup_TakesTheSameFrames_HoweverLongTheServicesTakeInRealTime()
    {
        // Scripts count frames from the start: a busy machine (here, services slower than a frame's length)
        // must not shift the frame the menu arrives in, or a replayed run would drift.
        int FramesToMenu(TimeSpan latency)
        {
            using var run = new FlowGame();
            run.Faults.Latency = latency;
            run.LoadStart();
            int frames = 0;
            // The bound of 60 ends the count if the menu does not arrive.
            while (run.SceneName != "MainMenu" && frames < 60)
            {
                run.Frames(1);
                frames++;
            }
            return frames;
        }

        // 60 milliseconds is more than three frames of real time, so a start-up that did not wait
        // for the services would reach the menu later in the second run.
        Assert.Equal(FramesToMenu(TimeSpan.Zero), FramesToMenu(TimeSpan.FromMilliseconds(60)));
    }

    [Fact]
    public void StartScene_TimeLimit_IsAFewSeconds()
    {
        var entry = game.LoadStart();
        // Read straight from the loaded scene, so this guards the value stored there, not a
        // default set by a test.
        Assert.InRange(entry.InitTimeout, 2f, 10f);
        Assert.False(entry.StartLevelAfterInit);
    }

    /// <summary>
    /// The display's rate is used from 60 upwards; lower rates, and an unknown rate of 0, give 60.
    /// So 59 becomes 60 and 75 stays 75.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(30, 60)]
    [InlineData(59, 60)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(90, 90)]
    [InlineData(120, 120)]
    [InlineData(144, 144)]
    public void FirstFrame_SetsTheTargetFrameRate_FromTheDisplay(int refreshRate, int expected)
    {
        Display.RefreshRate = refreshRate;
        // A value that no row expects, so a pass proves the first frame wrote the rate.
        game.Engine.Time.TargetFrameRate = 1;
        game.LoadStart();
        game.Frames(1);
        Assert.Equal(expected, game.Engine.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(0, 144, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(45, 0, 45)]
    [InlineData(240, 60, 240)]
    public void FpsFromTheCommandLine_OverridesTheSettingsCap(int fps, int settingsCap, int expected)
    {
        Display.RefreshRate = 60;
        // The settings file has to exist before the start scene loads, or the cap would not be
        // there to override.
        File.WriteAllText(Path.Combine(PersistentData.Folder, Rollout.Settings.SettingsStore.FileName), "{ \"frameRateCap\": " + settingsCap + " }");
        game.Engine.Time.TargetFrameRate = 1;
        LaunchOptions.FrameRateCap = fps;
        game.LoadStart();
        game.Frames(1);
        Assert.Equal(expected, game.Engine.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData("no_such_level", "There is no level named \"no_such_level\"")]
    // Career level names are the catalogue's too: a number it does not list is no level, whatever the scenes.
    [InlineData("career_level_9", "There is no level named \"career_level_9\"")]
    [InlineData("career_level_../Start", "There is no level named \"career_level_../Start\"")]
    public void ConfiguredLevel_ThatCannotStart_FallsBackToTheMenu(string level, string error)
    {
        LaunchOptions.Level = level;
        var entry = game.LoadStart();
        Assert.True(game.RunToScene("MainMenu", 60));
        FlowGame.Settle(entry);
        // Compares the whole error list, so a second error on the way back to the menu fails too.
        Assert.Equal([error], game.Harness.Errors);
    }

    /// <summary>
    /// Puts the level in front of the message so that one string array checks both, in order;
    /// levels other than Error read as info.
    /// </summary>
    private IEnumerable<string> Logged() =>
        game.Harness.Lines.Select(l => (l.Level == LogLevel.Error ? "[error] " : "[info] ") + l.Message);
}

/// <summary>The start-up going straight into a level, on the real start scene beside a stand-in level.</summary>
public sealed class StartupLevelTests : IDisposable
{
    /// <summary>
    /// An empty scene under the level's name is enough, because the test looks at which scene opens
    /// and what is logged, not at play.
    /// </summary>
    private readonly FlowGame levels = new(FlowGame.EmptyScene("career_level_3"));

    public void Dispose() => levels.Dispose();

    [Fact]
    public void ConfiguredLevel_IsStartedInsteadOfTheMenu()
    {
                LaunchOptions.Level = "career_level_3";
        levels.LoadStart();
        Assert.True(levels.RunToScene("career_level_3", 60));
        Assert.Equal("career_level_3", LevelManager.I.CurrentLevel);
        Assert.Contains(FlowGame.Line(AnalyticsEvent.level_opened, (AnalyticsParameter.level_name, "career_level_3")), levels.AnalyticsLines);
    }
}

/// <summary>The game as the command line runs it, headless, in a data folder of its own.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void HeadlessRun_ReachesTheMenu_AndStartsAConfiguredLevelWithItsEvent()
    {
        // A fresh name for each run keeps an earlier run's log and progress from satisfying the
        // checks.
        string data = Path.Combine(Path.GetTempPath(), "rollout-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, GameHost.Run(new GameOptions { Headless = true, Frames = 30, DataDir = data, Level = "old_bowl" }));
            string[] log = ConsoleTests.ReadLog(Path.Combine(data, GameHost.LogFileName));
            Assert.Contains("[info] Fetch completed successfully", log);
            Assert.Contains("[info] Remote config activation completed successfully", log);
            // The space after the closing bracket belongs to the line; the match is on the whole
            // string.
            Assert.Contains("[info] Analytics Event Log: level_opened [ level_name : old_bowl ] ", log);
            Assert.True(File.Exists(Path.Combine(data, "user.data")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
