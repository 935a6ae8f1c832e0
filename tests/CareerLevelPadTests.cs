/*
 * Runs career levels headless with input scripts for a virtual gamepad and checks the results in
 * the analytics lines, the trace file, the log and the skater's own state. Each test of the first
 * class calls Play, which starts the level with its script and an open trace, then steps frames
 * through the harness before it asserts. The trace has to be closed before it is read. The second
 * class runs a pad script through GameHost.Run and judges the run by its exit code and log file.
 */
using System.Globalization;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>The career levels played on the gamepad: each committed completion script, on the pad, still finishes.</summary>
public sealed partial class CareerLevelTests
{
    [Theory]
    [MemberData(nameof(Levels))]
    public void CompletionScript_OnTheGamepad_FinishesTheLevel(int level)
    {
        string name = "level" + level.ToString(CultureInfo.InvariantCulture) + ".txt";
        Play(level, InputScript.Parse(PadScripts.Translate(File.ReadAllText(Path.Combine(Folder, name))), name + " on the pad"));
        // The failure message is built before Assert.True is called, so TraceStates closes the
        // trace even when the level was finished. The next line closes it again.
        Assert.True(game.Harness.RunUntil(() => Finished(level), FrameLimit), "the level was not finished on the pad; last states: "
            + string.Join(",", TraceStates().TakeLast(5)));
        Assert.DoesNotContain("Fall", TraceStates());
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PumpPressedInAFrame_MovesTheSkaterInThePhysicsStepsOfThatFrame()
    {
        // Level 0's script presses the pump at frame 10: the trace's first moving step is in frame 10.
        Play(0, "level0.txt");
        game.Frames(40);
        // First throws when no line contains "Moving", so a skater that never moves fails here.
        var moving = File.ReadLines(Traced()).First(l => l.Contains("Moving", StringComparison.Ordinal));
        // The comma after 10 matters: without it frame 100 would match too.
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
        game.Frames(120);
        var skater = MovementControllerCareer.I;
        Assert.True(skater.StateMachine!.GetBool(CareerStateGraph.IsMoving), "the new skater does not hear the held pump");
        Assert.True(skater.DeckRig.Velocity.X > 1f, "the new skater stands still: " + skater.DeckRig.Velocity);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PadUnpluggedMidRun_LetsGoOfThePump()
    {
        Play(0, InputScript.Parse("0 pad-connect\n10 pad-down RightFaceLeft\n120 pad-disconnect"));
        // The pad is disconnected at frame 120: 119 frames stop short of it, and two more go past
        // it.
        game.Frames(119);
        Assert.True(MovementControllerCareer.I.StateMachine!.GetBool(CareerStateGraph.IsMoving));
        game.Frames(2);
        Assert.False(MovementControllerCareer.I.StateMachine!.GetBool(CareerStateGraph.IsMoving));
        Assert.True(game.Harness.Logged("Gamepad disconnected: " + InputScript.VirtualPadName));
    }

    private string Traced()
    {
        TraceLog.Close();
        return tracePath;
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
            // The folder and the user data are static state that outlives a test, so both are set
            // before the run, and the user data is reset again in the finally block.
            PersistentData.Folder = data;
            UserData.ResetForTests();
            Assert.Equal(0, GameHost.Run(new GameOptions { Headless = true, DataDir = data, Script = script, Level = "career_level_0" }));
            string[] log = File.ReadAllLines(Path.Combine(data, GameHost.LogFileName));
            Assert.Contains("[info] Gamepad connected: " + InputScript.VirtualPadName, log);
            Assert.Contains(log, l => l.StartsWith("[info] Analytics Event Log: level_finished [ level_name : career_level_0 ]", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            UserData.ResetForTests();
            Directory.Delete(data, recursive: true);
        }
    }
}
