using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>
/// Two headless games in one process, each with its own data folder, run frame by frame in turn: one goes
/// through the menu into the career, the other straight into a park with the trace on. Neither sees the
/// other's singletons, career progress, log or trace.
/// </summary>
public sealed class TwoEnginesTests : IDisposable
{
    private readonly FlowGame career = new();
    private readonly FlowGame park = new();

    public void Dispose()
    {
        career.Dispose();
        park.Dispose();
    }

    /// <summary>One frame of each, in turn, until both games are where <paramref name="done"/> says.</summary>
    private void Interleave(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            career.Engine.RunFrame();
            park.Engine.RunFrame();
        }
        Assert.True(done(), "the two games did not get there within " + limit + " frames each");
    }

    [Fact]
    public void TwoGamesRunInTurn_KeepTheirSingletonsProgressLogAndTraceApart()
    {
        string trace = Path.Combine(park.DataDir, "trace.jsonl");
        park.Engine.MakeCurrent();
        LaunchOptions.Level = "ramp";
        Assert.True(TraceLog.Open(trace));
        var careerEntry = career.LoadStart();
        var parkEntry = park.LoadStart();

        Interleave(() => career.SceneName == "MainMenu" && park.SceneName == "Ramp", 120);
        FlowGame.Settle(careerEntry);
        FlowGame.Settle(parkEntry);
        career.Engine.Input.Script = Platform.Input.InputScript.Parse(career.Engine.Time.FrameCount + " click CareerButton", "test");
        Interleave(() => career.SceneName == "career_level_0", 10);
        // Both skaters ride a while: each writes a trace line per physics step where the trace is on.
        long riding = career.Engine.Time.FrameCount + 60;
        Interleave(() => career.Engine.Time.FrameCount >= riding, 60);

        // Singletons: each engine's own, and the static façade answers for the engine made current.
        var careerLevels = LevelManager.Of(career.Engine)!;
        var parkLevels = LevelManager.Of(park.Engine)!;
        Assert.NotSame(careerLevels, parkLevels);
        Assert.Equal(("career_level_0", "ramp"), (careerLevels.CurrentLevel, parkLevels.CurrentLevel));
        career.Engine.MakeCurrent();
        Assert.Same(careerLevels, LevelManager.I);
        park.Engine.MakeCurrent();
        Assert.Same(parkLevels, LevelManager.I);

        // Career progress: the career's play order is saved in its own folder only.
        park.Engine.MakeCurrent();
        Assert.False(UserData.Map!.ContainsKey(UserData.LevelsQueue));
        career.Engine.MakeCurrent();
        Assert.True(UserData.Map!.ContainsKey(UserData.LevelsQueue));
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(career.DataDir, UserData.FileName)), File.ReadAllBytes(Path.Combine(park.DataDir, UserData.FileName)));

        // Log: each game's lines in its own log.
        Assert.Contains(FlowGame.Line(Analytics.AnalyticsEvent.level_opened, (Analytics.AnalyticsParameter.level_name, "career_level_0")), career.AnalyticsLines);
        Assert.DoesNotContain(park.AnalyticsLines, l => l.Contains("career_level_0", StringComparison.Ordinal));
        Assert.Contains(FlowGame.Line(Analytics.AnalyticsEvent.level_opened, (Analytics.AnalyticsParameter.level_name, "ramp")), park.AnalyticsLines);
        Assert.DoesNotContain(career.AnalyticsLines, l => l.Contains("ramp", StringComparison.Ordinal));
        Assert.Empty(career.Harness.Errors);
        Assert.Empty(park.Harness.Errors);

        // Trace: on in the park's engine only; the career's skater wrote nothing into it.
        career.Engine.MakeCurrent();
        Assert.False(TraceLog.IsEnabled);
        park.Engine.Dispose();
        string[] lines = File.ReadAllLines(trace);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Contains("\"mode\":\"sandbox\"", l));
    }
}
