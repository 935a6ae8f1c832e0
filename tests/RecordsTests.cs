/*
 * Plays career_level_0 from input scripts and checks what a run leaves behind: the logged time,
 * the best time on disk, the ghost file, the timer label and the results popup. Start sets the
 * level and the script, loads the game and waits for the movement controller; a test then runs
 * frames until its condition holds and reads the log, the labels and the files under DataDir.
 * Files standing for earlier runs have to be in place before the game is loaded. The test of
 * faster and slower runs builds games of its own and carries their files along with CopyData.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The career's run timer, records.json and the finish popup's results, played on the shipped first level
/// with its completion script from the game's start, as <c>--level career_level_0 --script</c> plays it.
/// </summary>
public sealed partial class RecordsTests : IDisposable
{
    /// <summary>
    /// Upper bound in frames for a whole run, so a script that no longer reaches the finish fails
    /// the test instead of running on.
    /// </summary>
    private const int FrameLimit = 4200;
    private const string Level = "career_level_0";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// two cases share this game.
    /// </summary>
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private string RecordsPath => Path.Combine(game.DataDir, RecordsStore.FileName);

    /// <summary>
    /// Rewrites a script before parsing it. The edit sees the raw line, then comments after # and
    /// blank lines go, and the shift is added to the leading frame number: with shift 395 a line
    /// for frame 10 moves to frame 405. The rest is kept from the first space on, so a line needs a
    /// space after its number.
    /// </summary>
    private static InputScript Script(string name, long shift = 0, Func<string, string>? edit = null) => InputScript.Parse(string.Join("\n",
        File.ReadAllLines(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, name)!).Select(edit ?? (l => l))
            .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0)
            .Select(l => (long.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) + shift).ToString(CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..])));

    /// <summary>
    /// The level and the script have to be set before LoadStart runs. The movement controller's
    /// appearance marks the level as playable, and it must come within 30 frames.
    /// </summary>
    private void Start(InputScript script)
    {
        _ = game.Engine;
        LaunchOptions.Level = Level;
        game.Engine.Input.Script = script;
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
    }

    /// <summary>
    /// Exists is asked first because this is polled from the first frames on, when the career UI
    /// may not be there yet.
    /// </summary>
    private bool Finished => UIHandlerCareer.Exists && UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf;

    private string Label(string name) => UIHandlerCareer.I.SceneObject.Find(name)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Null when nothing was logged; a second finish line makes SingleOrDefault throw, so logging
    /// the finish twice fails the test too.
    /// </summary>
    private string? FinishLine => game.Harness.Infos.SingleOrDefault(l => l.StartsWith("Finished ", StringComparison.Ordinal));

    /// <summary>
    /// Group 1 is the run's time and group 2 the best after it, both with exactly two decimals. The
    /// level name is spelled out here and has to agree with Level.
    /// </summary>
    [GeneratedRegex(@"^Finished career_level_0 in (\d+\.\d\d) s \(best (\d+\.\d\d) s\)$")]
    private static partial Regex FinishLinePattern();

    public static TheoryData<string?, bool> EarlierRecords => new()
    {
        // No file yet: the run is the first best.
        { null, true },
        // A slower best is beaten; a record of a level the catalogue does not list stays.
        { """{"levels": {"career_level_0": {"bestTime": 999}, "career_level_99": {"bestTime": 12.5}}}""", true },
        // A faster best stands.
        { """{"levels": {"career_level_0": {"bestTime": 1.25}, "career_level_99": {"bestTime": 12.5}}}""", false },
    };

    /// <summary>
    /// The flag follows from the times: a run of 20 to 40 s beats 999 but not 1.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlierRecords))]
    public void Finish_KeepsTheBestTime_LogsIt_AndShowsTheResults(string? earlier, bool newBest)
    {
        if (earlier != null)
        {
            File.WriteAllText(RecordsPath, earlier);
        }
        Start(Script("level0.txt"));
        Assert.True(game.Harness.RunUntil(() => Finished, FrameLimit), "the level was not finished");

        var match = FinishLinePattern().Match(FinishLine ?? "");
        Assert.True(match.Success, "finish line: " + FinishLine);
        double time = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        double best = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        // Timed from the first movement: the script pumps from frame 10 and the run takes well over 20 s.
        Assert.InRange(time, 20, 40);
        // Both numbers were parsed from two-decimal text, so they can be compared exactly. On a
        // new best the line shows the same time twice.
        Assert.Equal(newBest ? time : 1.25, best);
        Assert.Equal(CareerRun.I.RunTime.ToString("0.00", CultureInfo.InvariantCulture) + " s", Label("TimerText"));

        var saved = JsonNode.Parse(File.ReadAllText(RecordsPath))!["levels"]!;
        // Compared to two decimals, because best was read from the rounded log line while the file
        // may hold more digits.
        Assert.Equal(best, saved[Level]!["bestTime"]!.GetValue<double>(), 2);
        if (earlier != null)
        {
            Assert.Equal(12.5, saved["career_level_99"]!["bestTime"]!.GetValue<double>());
        }
        string results = Label("FinishLevelPopup/ResultsText");
        Assert.Contains("Time " + match.Groups[1].Value + " s", results, StringComparison.Ordinal);
        Assert.Equal(newBest, results.Contains("New best!", StringComparison.Ordinal));
        Assert.Contains("Falls 0", results, StringComparison.Ordinal);
        // The ghost is the best run's: written when the run beat the best, left alone when it did not.
        Assert.Equal(newBest, File.Exists(Path.Combine(game.DataDir, GhostStore.FolderName, Level + GhostStore.Extension)));
        Assert.Empty(game.Harness.Errors);
        Assert.Equal("Level 1", Label("LevelCounterText"));
    }

    [Fact]
    public void AFasterRun_ReplacesTheBestAndItsGhost_AndASlowerOneLeavesBoth()
    {
        // Pumping down the hill to the finish sooner makes the run faster, later slower. Each run is a game of
        // its own on the data folder the one before left, as a player starting the game again would.
        static Func<string, string> HillPumpAt(int frame) => l => l.StartsWith("1106 ", StringComparison.Ordinal) ? frame + l[4..] : l;
        // The three lists run in step: index 0 is the unedited script, 1 the early pump at frame
        // 1070, 2 the late one at 1250.
        var times = new List<double>();
        var bests = new List<double>();
        var ghosts = new List<byte[]>();
        using var carried = new FixtureContent();
        string kept = Path.Combine(carried.Root, "data");
        foreach (var edit in new[] { (Func<string, string>?)null, HillPumpAt(1070), HillPumpAt(1250) })
        {
            using var run = new FlowGame();
            // On the first pass the kept folder does not exist yet, so nothing is copied and the
            // game starts without records.
            CopyData(kept, run.DataDir);
            LaunchOptions.Level = Level;
            run.Engine.Input.Script = Script("level0.txt", edit: edit);
            run.LoadStart();
            Assert.True(run.Harness.RunUntil(() => UIHandlerCareer.Exists && UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf, FrameLimit),
                "run " + times.Count + " was not finished");
            var match = FinishLinePattern().Match(run.Harness.Infos.Single(l => l.StartsWith("Finished ", StringComparison.Ordinal)));
            Assert.True(match.Success);
            times.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            bests.Add(double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
            ghosts.Add(File.ReadAllBytes(Path.Combine(run.DataDir, GhostStore.FolderName, Level + GhostStore.Extension)));
            Assert.Empty(run.Harness.Errors);
            CopyData(run.DataDir, kept);
        }
        // Also proves that the edits took hold: if no script line began with "1106 ", the three
        // scripts would be the same. The third run only has to be slower than the second, which
        // holds the best by then.
        Assert.True(times[1] < times[0] && times[2] > times[1], "times " + string.Join(", ", times));
        // With times of, say, 25, 24 and 26 the bests have to read 25, 24 and 24.
        Assert.Equal([times[0], times[1], times[1]], bests);
        Assert.NotEqual(ghosts[0], ghosts[1]);
        // Equal bytes show that the slower run left alone the ghost file it was given.
        Assert.Equal(ghosts[1], ghosts[2]);
    }

    /// <summary>The records and ghosts of one data folder into another.</summary>
    private static void CopyData(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        // Files are picked by how their names end and keep their relative path, so a ghost lands
        // in the same subfolder. Files with other endings stay behind.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(RecordsStore.FileName, StringComparison.Ordinal) || f.EndsWith(GhostStore.Extension, StringComparison.Ordinal)))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }

    [Fact]
    public void DamagedRecords_AreKeptAside_WithOneErrorLine_AndTheFinishWritesAFreshFile()
    {
        // JSON cut off in the middle of a value, which no parser can accept.
        File.WriteAllText(RecordsPath, "{\"levels\": {\"career_level_0\": ");
        Start(Script("level0.txt"));
        Assert.True(game.Harness.RunUntil(() => Finished, FrameLimit));
        var error = Assert.Single(game.Harness.Errors);
        Assert.StartsWith("The records file " + RecordsPath + " cannot be used: ", error, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(game.DataDir, RecordsStore.FileName + ".corrupt-*"));
        // The copy set aside must hold the damaged text unchanged, so nothing the player had is
        // lost.
        Assert.Equal("{\"levels\": {\"career_level_0\": ", File.ReadAllText(aside));
        Assert.True(JsonNode.Parse(File.ReadAllText(RecordsPath))!["levels"]![Level]!["bestTime"]!.GetValue<double>() > 0);
        // The career's save is beside the records, untouched by them.
        Assert.True(File.Exists(Path.Combine(game.DataDir, "user.data")));
    }

    [Fact]
    public void Timer_StandsStillWhilePaused()
    {
        Start(Script("level0.txt"));
        Assert.True(game.Harness.RunUntil(() => CareerRun.I.RunTime > 3, 600));
        var pause = PauseController.I;
        pause.Pause();
        // Two frames let the pause settle before the time is noted; from then on it must not
        // change at all.
        game.Frames(2);
        double at = CareerRun.I.RunTime;
        string shown = Label("TimerText");
        game.Frames(120);
        Assert.Equal(at, CareerRun.I.RunTime);
        Assert.Equal(shown, Label("TimerText"));
        pause.Resume();
        game.Frames(30);
        // Thirty frames must add more than 0.4 s, which asks for frames longer than about 0.0133
        // s.
        Assert.True(CareerRun.I.RunTime > at + 0.4);
        Assert.NotEqual(shown, Label("TimerText"));
    }

    [Fact]
    public void FallsOfTheAttempt_CountAcrossARestart_AndTheCycleProgressShows()
    {
        Start(Script("level0_fall_obstacle.txt"));
        // A player who came through the career: the progress has its play order.
        Assert.Equal(Level, UserData.GetCurrentCareerLevel());
        // The frame at which the level first stood ready. The second script is shifted by the
        // frames from here to the restart, so its input comes as long after the level appears as
        // in a first run: ready at 5 and again at 400 gives a shift of 395, and input for frame 10
        // comes at 405, five frames in both times.
        long firstShown = game.Engine.Time.FrameCount;
        Assert.True(game.Harness.RunUntil(() => !MovementControllerCareer.Exists, FrameLimit), "no fall");
        Assert.Equal(CareerFall.HitObstacle, Label("FallReasonText"));
        Assert.False(CareerRun.I.IsRunning);
        game.Frames(70);
        game.Click("RestartAreaButton");
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        game.Engine.Input.Script = Script("level0.txt", game.Engine.Time.FrameCount - firstShown);
        Assert.True(game.Harness.RunUntil(() => Finished, FrameLimit), "the level was not finished after the restart");
        string results = Label("FinishLevelPopup/ResultsText");
        // The fall happened before the restart, so the count has to outlive the reloaded level.
        Assert.Contains("Falls 1", results, StringComparison.Ordinal);
        Assert.Contains("1 of 8 levels finished in this cycle", results, StringComparison.Ordinal);
    }
}
