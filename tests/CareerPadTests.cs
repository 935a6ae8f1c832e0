/*
 * Plays career levels headless with pad or keyboard scripts and checks what the skater, the engine
 * and the written files show afterwards. Play creates the game, opens the trace and starts the
 * level; a test then steps frames to a chosen point of its script and asserts there. The game is
 * created on first use from the content field, so a test that needs other content must set the
 * field before anything touches the game. The last class goes through GameHost.Run instead and
 * reads the log file.
 */
using System.Text.RegularExpressions;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// The career levels on the gamepad and the input timing, from the game's start as the command line plays
/// them: each committed completion script, on the pad, still finishes; a press moves the skater in its own
/// frame; a held pump survives a restart; an unplugged pad lets go.
/// </summary>
public sealed class CareerPadTests : IDisposable
{
    private const int FrameLimit = 4200;

    private FlowGame? flowGame;
    private string content = TestCatalogue.ShippedContent;

    /// <summary>
    /// Created once, on first access, from the value content has at that moment; setting content
    /// later has no effect on it.
    /// </summary>
    private FlowGame game => flowGame ??= TestCatalogue.Game(content);

    private string tracePath => Path.Combine(game.DataDir, "trace.jsonl");

    public void Dispose()
    {
        // The trace file lies in the game's data folder, so it is closed before the game is
        // disposed. The game may still be null if a test failed before using it.
        TraceLog.Close();
        flowGame?.Dispose();
    }

    public static TheoryData<string, int> Levels() => TestCatalogue.CareerLevels();

    /// <summary>
    /// The " ]" after the name ends the match, so the line of a level whose name merely begins with
    /// this one does not count.
    /// </summary>
    private bool Finished(int level) => game.AnalyticsLines.Any(l => l.StartsWith(FlowGame.AnalyticsPrefix + "level_finished [ level_name : " + CareerOrder.NameOf(level) + " ]", StringComparison.Ordinal));

    private void Play(int level, InputScript script)
    {
        // Creating the game resets the launch options, so it must exist before Level is set. Trace
        // and script are then in place before LoadStart, so that they cover the run from its
        // beginning.
        _ = game;
        LaunchOptions.Level = CareerOrder.NameOf(level);
        Assert.True(TraceLog.Open(tracePath));
        game.Engine.Input.Script = script;
        game.LoadStart();
    }

    private string ScriptText(string script) => File.ReadAllText(TestCatalogue.ScriptPath(content, script) ?? throw new FileNotFoundException(script));

    private string[] TraceStates()
    {
        TraceLog.Close();
        // A line without a state gives an empty string, because a failed match has an empty group.
        // The array therefore keeps one entry for each trace line.
        return File.ReadAllLines(tracePath).Select(l => Regex.Match(l, "\"state\":\"([A-Za-z]+)\"").Groups[1].Value).ToArray();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CompletionScript_OnTheGamepad_FinishesTheLevel(string content, int level)
    {
        // Must come before Play and ScriptText: both depend on content, and Play creates the game
        // from it.
        this.content = content;
        string name = TestCatalogue.CompletionScript(level);
        // The keyboard script is turned into pad events as text first, then parsed like any other
        // script.
        Play(level, InputScript.Parse(PadScripts.Translate(ScriptText(name)), name + " on the pad"));
        Assert.True(game.Harness.RunUntil(() => Finished(level), FrameLimit), "the level was not finished on the pad; last states: "
            + string.Join(",", TraceStates().TakeLast(5)));
        Assert.DoesNotContain("Fall", TraceStates());
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PumpPressedInAFrame_MovesTheSkaterInThePhysicsStepsOfThatFrame()
    {
        // Level 0's script presses the pump at frame 10: the trace's first moving step is in frame 10.
        Play(0, InputScript.Parse(ScriptText("level0.txt")));
        game.Frames(40);
        TraceLog.Close();
        var moving = File.ReadLines(tracePath).First(l => l.Contains("Moving", StringComparison.Ordinal));
        Assert.StartsWith("{\"frame\":10,", moving, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("10 down Space\n200 down R\n202 up R")]
    [InlineData("0 pad-connect\n10 pad-down RightFaceLeft\n200 pad-down MiddleLeft\n202 pad-up MiddleLeft")]
    public void PumpHeldThroughARestart_KeepsTheNewSkaterRolling(string script)
    {
        Play(0, InputScript.Parse(script));
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        var first = MovementControllerCareer.I;
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists && MovementControllerCareer.I != first, 400), "no restart");
        // Neither script releases the pump, and R or its pad button is pressed only for the
        // restart. Any rolling after these 120 frames therefore comes from a press made before the
        // new skater existed.
        game.Frames(120);
        var skater = MovementControllerCareer.I;
        Assert.True(skater.StateMachine!.GetBool(CareerStateGraph.IsMoving), "the new skater does not hear the held pump");
        Assert.True(skater.DeckRig.Velocity.X > 1f, "the new skater stands still: " + skater.DeckRig.Velocity);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PadStart_PausesTheLevel_ATrickWhilePausedDoesNothing_AndAPumpLetGoMeanwhileEndsOnResuming()
    {
        Play(0, InputScript.Parse("0 pad-connect\n10 pad-down RightFaceLeft\n100 pad-down MiddleRight\n101 pad-up MiddleRight\n"
            + "110 pad-up RightFaceLeft\n111 pad-down RightFaceDown\n120 pad-down MiddleRight\n121 pad-up MiddleRight"));
        // Frame 105 lies after the press and release of MiddleRight at 100 and 101, and before the
        // pump is let go at 110.
        game.Frames(105);
        Assert.True(game.Engine.Paused);
        Assert.Equal(CareerOrder.NameOf(0), game.SceneName);
        var skater = MovementControllerCareer.I;
        var velocity = skater.DeckRig.Velocity;
        // Ten more frames reach 115, past the pump's release at 110 and the trick button at 111.
        // An unchanged velocity shows that neither gravity nor the trick acted on the deck, and
        // IsMoving stays true because the release has not reached the skater yet.
        game.Frames(10);
        Assert.Equal(velocity, skater.DeckRig.Velocity);
        Assert.True(skater.StateMachine!.GetBool(CareerStateGraph.IsMoving), "the pause let go of the pump by itself");
        // At frame 125 the second MiddleRight press, at 120, has resumed the game, and the release
        // made during the pause must have taken effect.
        game.Frames(10);
        Assert.False(game.Engine.Paused);
        Assert.False(skater.StateMachine!.GetBool(CareerStateGraph.IsMoving), "the pump let go during the pause still pumps");
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PadUnpluggedMidRun_LetsGoOfThePump()
    {
        Play(0, InputScript.Parse("0 pad-connect\n10 pad-down RightFaceLeft\n120 pad-disconnect"));
        game.Frames(119);
        Assert.True(MovementControllerCareer.I.StateMachine!.GetBool(CareerStateGraph.IsMoving));
        // The disconnect comes at frame 120, with no pad-up in the script, so only the loss of the
        // pad can end the pump.
        game.Frames(2);
        Assert.False(MovementControllerCareer.I.StateMachine!.GetBool(CareerStateGraph.IsMoving));
        Assert.True(game.Harness.Logged("Gamepad disconnected: " + InputScript.VirtualPadName));
    }
}

/// <summary>The committed pad script of the first level, run as the command line runs it.</summary>
public sealed class PadCommandLineTests
{
    [Fact]
    public void PadScript_FromTheCommandLine_FinishesCareerLevel0()
    {
        string data = Path.Combine(Path.GetTempPath(), "rollout-run-" + Guid.NewGuid().ToString("N"));
        string script = Path.Combine(AppContext.BaseDirectory, "fixtures", "career", "pad", "level0.txt");
        try
        {
            Assert.Equal(0, GameHost.Run(new GameOptions { Headless = true, DataDir = data, Script = script, Level = "career_level_0" }));
            // ReadLog drops the session headers and the time stamps, which lets the whole-line and
            // prefix checks below work on the text as the console printed it.
            string[] log = ConsoleTests.ReadLog(Path.Combine(data, GameHost.LogFileName));
            Assert.Contains("[info] Gamepad connected: " + InputScript.VirtualPadName, log);
            Assert.Contains(log, l => l.StartsWith("[info] Analytics Event Log: level_finished [ level_name : career_level_0 ]", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
