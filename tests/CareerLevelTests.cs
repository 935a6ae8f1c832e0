using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>
/// The career levels of the level catalogue played headless from the game's start, as
/// <c>--level career_level_N --script</c> plays them: every level's completion script (levelN.txt) must
/// finish it without a fall, and every levelN_fall_*.txt must end in the fall sequence with the finish zone
/// dead afterwards. The levels come from the catalogue: the shipped one, and the fixture's ninth level.
/// </summary>
public sealed class CareerLevelTests : IDisposable
{
    // Longer than any level's run; a script that has not finished by then has failed.
    private const int FrameLimit = 4200;

    private FlowGame? flowGame;
    private string content = TestCatalogue.ShippedContent;

    private FlowGame game => flowGame ??= TestCatalogue.Game(content);

    private string tracePath => Path.Combine(game.DataDir, "trace.jsonl");

    public void Dispose() => flowGame?.Dispose();

    public static TheoryData<string, int> Levels() => TestCatalogue.CareerLevels();

    public static TheoryData<string, string> Falls() => TestCatalogue.FallScriptRows();

    private static string LevelName(int level) => CareerOrder.NameOf(level);

    private string FinishedLine(int level) => FlowGame.AnalyticsPrefix + "level_finished [ level_name : " + LevelName(level) + " ]";

    private bool Finished(int level) => game.AnalyticsLines.Any(l => l.StartsWith(FinishedLine(level), StringComparison.Ordinal));

    private static InputScript Script(string content, string script) =>
        InputScript.Load(TestCatalogue.ScriptPath(content, script) ?? throw new FileNotFoundException("no script " + script + " for the " + content + " content"));

    /// <summary>Starts the game straight into the level with the script and the trace on, as the command line does.</summary>
    private void Play(int level, string script) => Play(level, Script(content, script));

    private void Play(int level, InputScript script)
    {
        // The game first: a new harness puts the launch options back to none.
        _ = game;
        LaunchOptions.Level = LevelName(level);
        Assert.True(TraceLog.Open(tracePath));
        game.Engine.Input.Script = script;
        game.LoadStart();
    }

    private string[] TraceStates()
    {
        TraceLog.Close();
        return File.ReadAllLines(tracePath).Select(l => Regex.Match(l, "\"state\":\"([A-Za-z]+)\"").Groups[1].Value).ToArray();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CompletionScript_FinishesTheLevel_WithoutAFall(string content, int level)
    {
        this.content = content;
        Play(level, TestCatalogue.CompletionScript(level));
        Assert.True(game.Harness.RunUntil(() => Finished(level), FrameLimit), "the level was not finished; last states: "
            + string.Join(",", TraceStates().TakeLast(5)));
        Assert.Equal(LevelName(level), game.SceneName);
        // The finish released the camera and showed the popup; the skater rides on.
        Assert.True(MovementControllerCareer.Exists);
        Assert.True(UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf);
        Assert.False(Feedback.CameraControllerCareer.I.IsFollowing);
        game.Frames(60);
        var states = TraceStates();
        Assert.NotEmpty(states);
        Assert.DoesNotContain("Fall", states);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void FinishPopup_NextButton_StartsTheLevelTheProgressNamesNext()
    {
        Play(0, "level0.txt");
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        // A player who came through the career: the progress has its play order, at the first level.
        Assert.Equal(LevelName(0), UserData.GetCurrentCareerLevel());
        Assert.True(game.Harness.RunUntil(() => Finished(0), FrameLimit));
        Assert.Equal(LevelName(1), UserData.GetCurrentCareerLevel());
        game.Engine.Input.Script = null;
        game.Click("NextButton");
        Assert.True(game.RunToScene(LevelName(1), 10));
        Assert.Equal(LevelName(1), LevelManager.I.CurrentLevel);
    }

    [Fact]
    public void RidingOffARailBeforeAGap_DropsIntoItsRestartZone_WhichRestartsTheLevelOnce()
    {
        // Level 1's solution without the Ollie off rail 2: the skater rides off the rail's end into the pit, unhurt.
        var lines = File.ReadAllLines(TestCatalogue.ScriptPath(content, "level1.txt")!).Where(l => !l.StartsWith("681 ", StringComparison.Ordinal) && !l.StartsWith("683 ", StringComparison.Ordinal));
        Play(1, InputScript.Parse(string.Join("\n", lines)));
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        var first = MovementControllerCareer.I;
        string restarted = FlowGame.AnalyticsPrefix + "level_restarted [ level_name : " + LevelName(1) + " ]";
        Assert.True(game.Harness.RunUntil(() => game.AnalyticsLines.Any(l => l.StartsWith(restarted, StringComparison.Ordinal)), 1500), "no restart");
        game.Frames(30);
        Assert.Single(game.AnalyticsLines, l => l.StartsWith(restarted, StringComparison.Ordinal));
        Assert.True(MovementControllerCareer.Exists);
        Assert.NotSame(first, MovementControllerCareer.I);
        Assert.DoesNotContain("Fall", TraceStates());
    }

    [Theory]
    [MemberData(nameof(Falls))]
    public void FallScript_EndsInTheFallSequence_AndTheFinishZoneIsDeadAfterwards(string content, string script)
    {
        this.content = content;
        int level = int.Parse(TestCatalogue.FallScriptName().Match(script).Groups[1].Value, CultureInfo.InvariantCulture);
        Play(level, script);
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        var deck = MovementControllerCareer.I.DeckRig;
        string progress = UserData.GetCurrentCareerLevel();
        Assert.True(game.Harness.RunUntil(() => !MovementControllerCareer.Exists, FrameLimit), "the skater never fell");
        // The scripts are named for how they fall: into an obstacle, or onto a bad landing.
        string reason = Regex.IsMatch(script, "obstacle|beam|crate") ? "Hit an obstacle" : "Bad landing";
        CareerFallChecks.AssertFallSequence(game.Engine, deck, reason);
        Assert.Contains("Fall", TraceStates());

        // The deck, still a body in the level, carried into the finish zone finishes nothing.
        var finish = game.Engine.Scenes.ActiveScene.Find("FinishZone")!;
        deck.Position = finish.Transform.Position;
        deck.Velocity = Vector3.Zero;
        game.Frames(10);
        Assert.Equal(LevelName(level), game.SceneName);
        Assert.False(Finished(level));
        Assert.False(finish.GetComponent<FinishTrigger>()!.Finished);
        Assert.False(UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf);
        Assert.Equal(progress, UserData.GetCurrentCareerLevel());
        Assert.Empty(game.Harness.Errors);
    }

    [Theory]
    [MemberData(nameof(Falls))]
    public void FallenRider_RagdollAndDeck_AreAsleepWithinAFewSeconds(string content, string script)
    {
        this.content = content;
        int level = int.Parse(TestCatalogue.FallScriptName().Match(script).Groups[1].Value, CultureInfo.InvariantCulture);
        Play(level, script);
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        var deck = MovementControllerCareer.I.DeckRig;
        Assert.True(game.Harness.RunUntil(() => !MovementControllerCareer.Exists, FrameLimit), "the skater never fell");
        var bodies = game.Engine.Scenes.ActiveScene.Find("Ragdoll")!.GetComponentsInChildren<RigidBody>().Append(deck).ToList();
        // At rest they fall asleep by themselves; whatever still rocks or trembles is put to sleep after four seconds.
        game.Frames(4 * 60 + 2);
        var awake = bodies.Where(b => b.IsInSimulation && !b.IsSleeping).Select(b => b.SceneObject.Name + " at " + b.Velocity.Length().ToString("0.00", CultureInfo.InvariantCulture) + " m/s").ToList();
        Assert.True(awake.Count == 0, "awake: " + string.Join(", ", awake));
        // And they stay asleep.
        game.Frames(120);
        Assert.All(bodies.Where(b => b.IsInSimulation), b => Assert.True(b.IsSleeping, b.SceneObject.Name));
        Assert.Empty(game.Harness.Errors);
    }
}
