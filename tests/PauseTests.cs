/*
 * Plays the game headless with scripted input and checks what pausing does to it. The long
 * comparison goes through Run, which records a trace of a level, once with the plain script and
 * once with the one WithPause shifts, and then compares both traces line by line. The shorter
 * tests take a running level from InLevel or the main menu, send keys through Press or click
 * buttons, and assert on the engine and the pause menu. The start level and the trace log are
 * static state, so Run and InLevel set the level before LoadStart, and Run opens and closes the
 * log around each run.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Rollout.Career;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Tests;

/// <summary>
/// Pause in a level and a park, played from the game's start with scripted input: Escape, the window losing
/// focus, the pause menu's buttons, and the promise that a run paused and resumed ends exactly as one that
/// was never paused.
/// </summary>
public sealed partial class PauseTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");

    /// <summary>
    /// NewGame adds each game before a test can use it, so Dispose also reaches the games of a test
    /// that failed halfway.
    /// </summary>
    private readonly List<FlowGame> games = [];

    public void Dispose()
    {
        // An assertion that fails inside Run skips Run's own Close, so the log is closed here,
        // before the game whose data folder holds the trace file is disposed.
        TraceLog.Close();
        foreach (var game in games)
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// Matches the frame number with its trailing comma. Cutting it out lets a line from frame 491
    /// of the paused run equal the line from frame 401 of the plain one.
    /// </summary>
    [GeneratedRegex("\"frame\":[0-9]+,")]
    private static partial Regex FrameField();

    /// <summary>
    /// Anchored at the start, so a trace line must first lose its opening brace, and the frame must
    /// be its first field.
    /// </summary>
    [GeneratedRegex("^\"frame\":([0-9]+)")]
    private static partial Regex FrameNumber();

    private FlowGame NewGame(HeadlessWindow? window = null)
    {
        var game = new FlowGame();
        games.Add(game);
        game.Engine.Window = window;
        return game;
    }

    /// <summary>The script's commands after <paramref name="at"/> moved <paramref name="frames"/> later, with Escape at both ends of the pause.</summary>
    private static InputScript WithPause(string[] lines, int at, int frames)
    {
        var moved = new List<string>();
        foreach (string line in lines)
        {
            // Everything after a # goes, and lines left empty are skipped, because the frame
            // number is parsed from the first word of what remains.
            string command = line.Split('#')[0].Trim();
            if (command.Length == 0)
            {
                continue;
            }
            // Splits at the first space only, so a command keeps its own arguments: "12 down
            // Space" gives "12" and "down Space".
            string[] parts = command.Split(' ', 2);
            int frame = int.Parse(parts[0], CultureInfo.InvariantCulture);
            // A command on the pause frame itself stays, as that frame still plays. With at = 400
            // and frames = 90, a command at 401 moves to 491, the first frame played after the
            // Escape at 490.
            moved.Add((frame > at ? frame + frames : frame).ToString(CultureInfo.InvariantCulture) + " " + parts[1]);
        }
        moved.Add(at + " down Escape");
        // The key is released before it goes down again, so a pause must last at least two frames.
        // The shortest here, 7 frames from 812, presses at 812 and 819 and releases at 813 and
        // 820.
        moved.Add(at + 1 + " up Escape");
        moved.Add(at + frames + " down Escape");
        moved.Add(at + frames + 1 + " up Escape");
        return InputScript.Parse(string.Join("\n", moved), "paused");
    }

    /// <summary>
    /// Plays a fresh game for the given number of frames and returns its trace as lines. The level,
    /// the trace and the script are all in place before LoadStart, so the trace covers the run from
    /// its first frame.
    /// </summary>
    private string[] Run(string level, InputScript script, int frames, string trace, Action<FlowGame, long>? watch = null)
    {
        var game = NewGame();
        LaunchOptions.Level = level;
        Assert.True(TraceLog.Open(Path.Combine(game.DataDir, trace)));
        game.Engine.Input.Script = script;
        game.LoadStart();
        for (int i = 0; i < frames; i++)
        {
            // Called before the frame is played, so the watcher sees the state the previous frame
            // left behind.
            watch?.Invoke(game, game.Engine.Time.FrameCount);
            game.Frames(1);
        }
        // The log is closed before the file is read back below.
        TraceLog.Close();
        Assert.Empty(game.Harness.Errors);
        return File.ReadAllLines(Path.Combine(game.DataDir, trace));
    }

    public static TheoryData<string, string, int, int, int> PausedRuns => new()
    {
        // level, script, the frame Escape pauses, frames paused, frames of the unpaused run
        { "career_level_0", "career/level0.txt", 400, 90, 1300 },
        { "career_level_0", "career/level0.txt", 812, 7, 1300 },
        { "ramp", "sandbox/pump_20s.txt", 300, 45, 700 },
    };

    /// <summary>
    /// The paused run gets frames + paused frames, for instance 1300 + 90 = 1390, so both runs play
    /// the same number of live frames and their traces can match to the last line.
    /// </summary>
    [Theory]
    [MemberData(nameof(PausedRuns))]
    public void PausedAndResumed_TheRunEndsExactlyAsOneNeverPaused(string level, string script, int at, int paused, int frames)
    {
        string[] lines = File.ReadAllLines(Path.Combine(Fixtures, script));
        string[] plain = Run(level, InputScript.Parse(string.Join("\n", lines), script), frames, "plain.jsonl");

        float? frozenSound = null;
        Vector3Snapshot? frozenSkater = null;
        string[] withPause = Run(level, WithPause(lines, at, paused), frames + paused, "paused.jsonl", (game, frame) =>
        {
            // Leaves the frames in which the pause is certain to be in effect. For 812 and 7 that
            // is 814 to 819: the watcher runs before each frame, so at 819 the resuming Escape has
            // not acted yet.
            if (frame <= at + 1 || frame > at + paused)
            {
                return;
            }
            // Inside the pause: the menu shows, the skater, the sounds and game time stand still.
            Assert.True(game.Engine.Paused);
            Assert.True(PauseController.I.Menu!.MenuShown);
            var skater = game.Engine.Scenes.Find("Skater")!.Transform.Position;
            // The first check stores the position and the later ones must equal it exactly; the
            // sound time below works the same way.
            frozenSkater ??= new Vector3Snapshot(skater.X, skater.Y, skater.Z);
            Assert.Equal(frozenSkater, new Vector3Snapshot(skater.X, skater.Y, skater.Z));
            float sound = SoundManager.I.ActiveSounds.Sum(s => s.PlaybackTime);
            frozenSound ??= sound;
            Assert.Equal(frozenSound.Value, sound);
        });

        // Fails if the watcher never got as far as its checks, which would otherwise pass
        // unnoticed.
        Assert.NotNull(frozenSkater);
        // With no sound playing the sums would be 0 on every frame and their equality would prove
        // nothing.
        Assert.True(frozenSound > 0, "no sound was playing to freeze");
        // No physics step, so no trace line, while paused.
        Assert.DoesNotContain(withPause, l => FrameNumber().Match(l.TrimStart('{')) is { Success: true } m
            && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) is int f && f > at && f <= at + paused);
        Assert.Equal(plain.Select(l => FrameField().Replace(l, "")), withPause.Select(l => FrameField().Replace(l, "")));
    }

    /// <summary>
    /// A record compares by value, and being a reference type it can be null until the first
    /// snapshot is taken.
    /// </summary>
    private sealed record Vector3Snapshot(float X, float Y, float Z);

    /// <summary>Starts the game into career level 0 and rides until the skater rolls.</summary>
    private FlowGame InLevel(HeadlessWindow? window = null)
    {
        var game = NewGame(window);
        LaunchOptions.Level = "career_level_0";
        game.LoadStart();
        // The tests use the menu and the skater's controller straight away, so both must exist
        // before the game is handed over.
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists && PauseController.I.Menu != null, 30));
        game.Frames(5);
        return game;
    }

    /// <summary>
    /// Replaces the whole input script with one key press. At frame 120 the key goes down at 120
    /// and up at 121, and three frames are played, so the key is up again before the next Press.
    /// </summary>
    private static void Press(FlowGame game, Key key)
    {
        long f = game.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(f + " down " + key + "\n" + (f + 1) + " up " + key, "test");
        game.Frames(3);
    }

    [Fact]
    public void Escape_PausesAndResumes_AndFromTheSettingsStepsBackToTheMenu()
    {
        var game = InLevel();
        var menu = PauseController.I.Menu!;

        Press(game, Key.Escape);
        Assert.True(game.Engine.Paused);
        Assert.True(menu.MenuShown);

        game.Click("SettingsButton");
        Assert.True(menu.SettingsShown);
        Assert.False(menu.MenuShown);
        // The first Escape only leaves the settings, so the engine must still be paused; it takes
        // the second one to resume.
        Press(game, Key.Escape);
        Assert.True(game.Engine.Paused);
        Assert.True(menu.MenuShown);

        Press(game, Key.Escape);
        Assert.False(game.Engine.Paused);
        Assert.False(menu.MenuShown || menu.SettingsShown);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PadStart_PausesAndResumes_AndLeavesTheLevelWhereItIs()
    {
        var game = InLevel();
        long f = game.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(
            f + " pad-connect\n" + (f + 1) + " pad-down MiddleRight\n" + (f + 2) + " pad-up MiddleRight\n"
            + (f + 10) + " pad-down MiddleRight\n" + (f + 11) + " pad-up MiddleRight", "pad");

        // Plays f to f + 4, which holds the first press at f + 1; the ten frames after that hold
        // the second, at f + 10.
        game.Frames(5);
        Assert.True(game.Engine.Paused);
        Assert.True(PauseController.I.Menu!.MenuShown);
        game.Frames(10);
        Assert.False(game.Engine.Paused);
        Assert.Equal("career_level_0", game.SceneName);
        // Still being in the scene is not enough: no analytics line may report the level as closed
        // either.
        Assert.DoesNotContain(game.AnalyticsLines, l => l.Contains("level_closed", StringComparison.Ordinal));
    }

    [Fact]
    public void WindowLosingFocus_Pauses_AndRegainingItLeavesTheChoiceToThePlayer()
    {
        var window = new HeadlessWindow();
        var game = InLevel(window);
        var audio = new HeadlessAudio();
        game.Engine.Audio = audio;

        window.IsFocused = false;
        game.Frames(2);
        Assert.True(game.Engine.Paused);
        Assert.True(PauseController.I.Menu!.MenuShown);
        // The sound device holds its voices while paused.
        Assert.True(audio.Paused);

        window.IsFocused = true;
        game.Frames(5);
        Assert.True(game.Engine.Paused);
        game.Click("ResumeButton");
        Assert.False(game.Engine.Paused);
        Assert.False(audio.Paused);
    }

    [Fact]
    public void FocusLost_OnTheMainMenu_PausesNothing()
    {
        var window = new HeadlessWindow();
        var game = NewGame(window);
        game.StartToMenu();

        window.IsFocused = false;
        game.Frames(3);
        Assert.False(game.Engine.Paused);
        Press(game, Key.Escape);
        Assert.False(game.Engine.Paused);
        Assert.Equal("MainMenu", game.SceneName);
    }

    public static TheoryData<string, string> PauseMenuButtons => new()
    {
        // button, what follows: the scene shown, and whether the game runs on paused
        { "ResumeButton", "career_level_0 running" },
        { "RestartButton", "career_level_0 running restarted" },
        { "SettingsButton", "career_level_0 paused settings" },
        { "PauseMenuButton", "MainMenu running" },
        { "QuitButton", "career_level_0 quit" },
    };

    /// <summary>
    /// The outcome is split into words: the scene, then running, paused or quit, then optional
    /// flags. A flag that is absent is checked too, so a button that restarts or opens the settings
    /// without saying so fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(PauseMenuButtons))]
    public void PauseMenuButton_DoesWhatItSays(string button, string outcome)
    {
        var game = InLevel();
        // Read before the pause, so the comparison at the end covers the pause as well as the
        // button.
        byte[] saved = File.ReadAllBytes(Path.Combine(game.DataDir, UserData.FileName));
        Press(game, Key.Escape);
        var first = MovementControllerCareer.I;

        game.Click(button);
        game.Frames(2);

        string[] expected = outcome.Split(' ');
        Assert.Equal(expected[0], game.SceneName);
        // Quitting counts as paused: the engine only gets the request to quit and is not resumed.
        Assert.Equal(expected[1] is "paused" or "quit", game.Engine.Paused);
        Assert.Equal(expected[1] == "quit", game.Engine.QuitRequested);
        // A scene without a pause menu counts as showing no settings.
        Assert.Equal(expected.Contains("settings"), PauseController.I.Menu?.SettingsShown ?? false);
        bool restarted = game.AnalyticsLines.Any(l => l.Contains("level_restarted", StringComparison.Ordinal));
        Assert.Equal(expected.Contains("restarted"), restarted);
        if (restarted)
        {
            // A restart must build a new controller; resetting the old one would not pass.
            Assert.NotSame(first, MovementControllerCareer.I);
        }
        // Quitting, like everything in the menu, saves nothing new.
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(game.DataDir, UserData.FileName)));
        Assert.Empty(game.Harness.Errors);
    }
}
