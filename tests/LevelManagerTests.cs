using Rollout.Analytics;
using Rollout.Flow;
using static Rollout.Analytics.AnalyticsEvent;
using static Rollout.Analytics.AnalyticsParameter;

namespace Rollout.Tests;

/// <summary>
/// Starting, restarting, closing and finishing levels, with the reports each sends, on the real start scene
/// (its level manager measures the frame rate for 5 seconds) beside empty stand-in levels.
/// </summary>
public sealed class LevelManagerTests : IDisposable
{
    /// <summary>
    /// The measurement's 5 seconds at 60 frames a second: 5 * 60 = 300.
    /// </summary>
    private const int FpsCheckFrames = 300;

    private static readonly IReadOnlyList<string> Career = TestCatalogue.Career.Levels;

    /// <summary>
    /// Levels the tests open by name or through the career need a scene to load: the parks, career
    /// indices 0 and 1 for moving on after a finish, and index 3 for starts by name.
    /// </summary>
    private readonly FlowGame game = new([
        .. TestCatalogue.Shipped.Parks.Select(p => FlowGame.EmptyScene(p.Scene)),
        FlowGame.EmptyScene(Career[0]), FlowGame.EmptyScene(Career[1]), FlowGame.EmptyScene(Career[3])]);

    public LevelManagerTests()
    {
        game.StartToMenu();
        // The frame counts in the tests are worked out from 5 seconds, so a different value in the
        // start scene fails here, not as a puzzling count later.
        Assert.Equal(5f, LevelManager.I.FpsCheckDuration);
    }

    public void Dispose() => game.Dispose();

    private static LevelManager Levels => LevelManager.I;

    /// <summary>
    /// The space after the event's name ends the match there, so an event whose name only begins
    /// with this one is not counted.
    /// </summary>
    private IEnumerable<string> Reports(AnalyticsEvent e) =>
        game.AnalyticsLines.Where(l => l.StartsWith(FlowGame.AnalyticsPrefix + e + " ", StringComparison.Ordinal));

    /// <summary>Every park by its level name, and a career level, whose scene carries its name.</summary>
    public static TheoryData<string, string> LevelsAndScenes()
    {
        var rows = new TheoryData<string, string>();
        foreach (var park in TestCatalogue.Shipped.Parks)
        {
            rows.Add(park.Level, park.Scene);
        }
        rows.Add(Career[3], Career[3]);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScenes))]
    public void StartLevel_LoadsItsScene_ThenReportsTheLevel(string level, string scene)
    {
        Levels.StartLevel(level);
        // Not before the load is performed: only a level on screen has been opened.
        Assert.Empty(game.AnalyticsLines);
        Assert.Equal(scene, game.Engine.Scenes.PendingLoad);
        game.Frames(1);
        Assert.Equal([FlowGame.Line(level_opened, (level_name, level))], game.AnalyticsLines);
        Assert.Equal(scene, game.SceneName);
        Assert.Equal(level, Levels.CurrentLevel);
        Assert.True(Levels.IsTimerRunning);
        Assert.True(Levels.IsMeasuringFps);
    }

    [Fact]
    public void RestartLevel_ReloadsTheCurrentLevel_AndReportsIt()
    {
        Levels.StartLevel("new_bowl");
        game.Frames(10);
        // The reloaded scene has the same name, so only the identity of the scene object can show
        // that a reload took place.
        var before = game.Engine.Scenes.ActiveScene;
        // Drops the level_opened line, leaving the restart's report alone in the log. That report
        // is expected at the call itself, before the frame that reloads.
        game.Harness.ClearLog();
        Levels.RestartLevel();
        Assert.Equal([FlowGame.Line(level_restarted, (level_name, "new_bowl"))], game.AnalyticsLines);
        game.Frames(1);
        Assert.Equal("NewBowl", game.SceneName);
        Assert.NotSame(before, game.Engine.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_LoadsTheMenu_KeepsTheLevel_AndOnlyAPlainCloseIsReported(bool afterFinish)
    {
        Levels.StartLevel("old_bowl");
        // 30 frames are half a second, which truncates to the playing time of 0 expected below.
        game.Frames(30);
        game.Harness.ClearLog();
        if (afterFinish)
        {
            Levels.CloseLevelAfterFinish();
        }
        else
        {
            Levels.CloseLevel();
        }
        game.Frames(1);
        Assert.Equal("MainMenu", game.SceneName);
        Assert.Equal("old_bowl", Levels.CurrentLevel);
        Assert.Equal(afterFinish ? [] : [FlowGame.Line(level_closed, (level_name, "old_bowl"), (playing_time, 0))], game.AnalyticsLines);
    }

    [Fact]
    public void PlayingTime_IsWholeSecondsTruncated()
    {
        Levels.StartLevel("ramp");
        // The load's own frame counts, then 773 more: 774 frames of 1/60 s = 12.9 s.
        game.Frames(1 + 773);
        Assert.InRange(Levels.CurrentLevelDuration, 12.89f, 12.91f);
        Levels.CloseLevel();
        // Rounding to nearest would give 13 here, so 12.9 seconds tells truncation from rounding.
        Assert.Equal(FlowGame.Line(level_closed, (level_name, "ramp"), (playing_time, 12)), Assert.Single(Reports(level_closed)));
        // The timer stopped and keeps its value.
        float kept = Levels.CurrentLevelDuration;
        game.Frames(60);
        Assert.Equal(kept, Levels.CurrentLevelDuration);
        Assert.False(Levels.IsTimerRunning);
    }

    [Fact]
    public void PlayingTime_CoversEveryAttempt_AcrossRestarts()
    {
        Levels.ResumeCareer();
        // Each attempt lasts 100 frames, the load's own frame included. Were the timer reset by a
        // restart, the report would cover only the last 100 frames, 1.67 s, and read 1.
        game.Frames(1 + 99);
        Levels.RestartLevel();
        game.Frames(100);
        Levels.RestartLevel();
        game.Frames(100);
        Levels.FinishCareerLevel();
        // 300 frames of 1/60 s.
        Assert.Equal(FlowGame.Line(level_finished, (level_name, Career[0]), (playing_time, 5)), Assert.Single(Reports(level_finished)));
        Assert.Equal(2, Reports(level_restarted).Count());
    }

    [Theory]
    [InlineData(60, "60")]
    [InlineData(50, "50")]
    [InlineData(33, "30")]
    [InlineData(24, "20")]
    public void AverageFps_IsReportedOnce_AfterTheMeasurement_LoweredToAMultipleOf5(int frameRate, string reported)
    {
        // Set before the level starts, so that the whole measurement runs at this rate. At 33 it
        // takes 5 * 33 = 165 frames, and the average of 33 is lowered to 30.
        game.Engine.FixedFrameDuration = 1f / frameRate;
        int frames = 5 * frameRate;
        Levels.StartLevel("old_bowl");
        // The frame that performs the load is not part of the measurement. At 60 this makes 1 +
        // 299 frames, one short of the end, and the next frame brings the report.
        game.Frames(1 + frames - 1);
        Assert.Empty(Reports(average_fps));
        game.Frames(1);
        Assert.Equal([FlowGame.Line(average_fps, (level_name, "old_bowl"), (fps, reported))], Reports(average_fps));
        Assert.False(Levels.IsMeasuringFps);
        // Two more full measurements' worth of frames, enough for a repeated report to show up.
        game.Frames(2 * frames);
        Assert.Single(Reports(average_fps));
    }

    [Fact]
    public void RestartDuringTheMeasurement_DropsTheFirstAttemptsReport_AndMeasuresTheReloadInFull()
    {
        Levels.StartLevel("old_bowl");
        // 200 of the 300 frames are measured. If the restart let the first attempt run on, its
        // report would come about 100 frames later, well inside the 299 checked below.
        game.Frames(1 + 200);
        Levels.RestartLevel();
        game.Frames(1 + FpsCheckFrames - 1);
        Assert.Empty(Reports(average_fps));
        game.Frames(1);
        Assert.Equal([FlowGame.Line(average_fps, (level_name, "old_bowl"), (fps, "60"))], Reports(average_fps));
    }

    [Fact]
    public void RestartAfterTheMeasurement_SendsNoFurtherReport()
    {
        Levels.StartLevel("old_bowl");
        game.Frames(1 + FpsCheckFrames);
        Assert.Single(Reports(average_fps));
        Levels.RestartLevel();
        // Twice the length of a measurement, so one begun anew by the reload would have ended and
        // reported by now.
        game.Frames(2 * FpsCheckFrames);
        Assert.Single(Reports(average_fps));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("finish")]
    [InlineData("finish, then restart")]
    public void EndingTheLevelBeforeTheMeasurementEnds_SendsNoAverageFps(string ending)
    {
        // Started through the career because two of the endings finish a career level. At 100
        // measured frames the average is still 200 frames away.
        Levels.ResumeCareer();
        game.Frames(1 + 100);
        if (ending == "close")
        {
            Levels.CloseLevel();
        }
        else
        {
            Levels.FinishCareerLevel();
            if (ending.EndsWith("restart", StringComparison.Ordinal))
            {
                // The restart comes some frames after the finish, and must not bring back the
                // measurement that the finish ended.
                game.Frames(10);
                Levels.RestartLevel();
            }
        }
        game.Frames(3 * FpsCheckFrames);
        Assert.Empty(Reports(average_fps));
        Assert.False(Levels.IsMeasuringFps);
    }

    [Fact]
    public void Career_StartsAtTheFirstLevel_AndGoesOnToTheNextAfterAFinish()
    {
        Levels.ResumeCareer();
        game.Frames(1);
        Assert.Equal(Career[0], game.SceneName);
        // The first resume also creates the saved queue of levels, which is compared with the
        // catalogue's first cycle.
        Assert.Equal(TestCatalogue.Career.FirstCycle(), (int[])UserData.Map![UserData.LevelsQueue]);
        Levels.FinishCareerLevel();
        // No scene load: the finish popup lets the player go on.
        Assert.Null(game.Engine.Scenes.PendingLoad);
        // The finish itself moves the saved index from 0 to 1. ResumeCareer then only has to open
        // the level at that index.
        Assert.Equal(1, UserData.Map![UserData.CurrentLevelIndex]);
        Levels.ResumeCareer();
        game.Frames(1);
        Assert.Equal(Career[1], game.SceneName);
        Assert.Equal(
            [
                FlowGame.Line(level_opened, (level_name, Career[0])),
                FlowGame.Line(level_finished, (level_name, Career[0]), (playing_time, 0)),
                FlowGame.Line(level_opened, (level_name, Career[1])),
            ],
            game.AnalyticsLines);
    }

    public static TheoryData<string, string> UnloadableLevels => new()
    {
        // what is wrong with career level 3's scene, how its error line starts
        { "missing", "Scene \"career_level_3\" cannot be loaded: there is no scene of that name" },
        { "broken", "content/scenes/career_level_3.json: " },
    };

    [Theory]
    [MemberData(nameof(UnloadableLevels))]
    public void StartingALevelWhoseSceneCannotLoad_LogsIt_ReportsNoOpening_AndStaysPut(string damage, string error)
    {
        // The scene file is damaged after the menu is up, which works because a scene's file is
        // read when its load is performed.
        string file = Path.Combine(game.Engine.Content.Root, "scenes", Career[3] + ".json");
        if (damage == "missing")
        {
            game.RemoveScene(Career[3]);
        }
        else
        {
            // JSON cut off in the middle of an object: the file exists, but parsing it fails.
            File.WriteAllText(file, "{ \"objects\": [ { \"name\": ");
        }
        Levels.StartLevel(Career[3]);
        game.Frames(1);
        Assert.Equal("MainMenu", game.SceneName);
        // Only the start is compared, since for the broken file the parser's own message follows
        // the path.
        Assert.StartsWith(error, Assert.Single(game.Harness.Errors));
        Assert.Empty(game.AnalyticsLines);
        // Nor does a later load of some other scene count as this level's opening.
        game.Engine.Scenes.Load("MainMenu");
        game.Frames(1);
        Assert.Empty(game.AnalyticsLines);
        // The failed start leaves nothing waiting: the next level starts its timer from its own load.
        Levels.StartLevel("ramp");
        game.Frames(1 + 59);
        Assert.Equal([FlowGame.Line(level_opened, (level_name, "ramp"))], game.AnalyticsLines);
        // 60 frames make 1.00 s. The range is narrower than one frame either way, so a timer
        // running since the failed start, even one frame early (1.017 s), would fall outside.
        Assert.InRange(Levels.CurrentLevelDuration, 0.99f, 1.01f);
    }

    [Fact]
    public void UnknownLevelName_IsRefused_WithoutAReport()
    {
        Levels.StartLevel("moon_base");
        // No frame is run first: the name is refused in the call itself, before any load is
        // requested or the current level is changed.
        Assert.Equal(["There is no level named \"moon_base\""], game.Harness.Errors);
        Assert.Empty(game.AnalyticsLines);
        Assert.Null(game.Engine.Scenes.PendingLoad);
        Assert.Equal("", Levels.CurrentLevel);
    }
}
