/*
 * Drives the controls screen with scripted input in a FlowGame and checks the live bindings, the
 * row texts and the saved settings file. The rebinding tests share one path: the panel is opened,
 * a click on a row makes it wait, Play supplies the press, and Frames lets the engine handle it
 * before anything is asserted. Play counts from the current frame, so it belongs right before the
 * frames that are to consume its lines. Bound reads the engine's actions in memory, while
 * SavedBindings reads the file again.
 */
using System.Globalization;
using System.Text.Json;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Sandbox;
using Rollout.Settings;

namespace Rollout.Tests;

/// <summary>
/// The controls screen of the real main menu, played as a player does: open it, click an action, press
/// the new key or button; the binding is saved in settings.json and rides the game at once.
/// </summary>
public sealed class ControlsPanelTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private ControlsPanel Open()
    {
        // Takes the game from its start to the main menu, so a test calls this once, after putting
        // in place whatever must exist before the start, such as a window.
        game.StartToMenu();
        game.Click("ControlsButton");
        var panel = game.Find<ControlsPanel>("ControlsPanel");
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        return panel;
    }

    /// <summary>Script lines with frames counted from now.</summary>
    private void Play(string lines)
    {
        // Each line's leading number is raised by the current frame count: at frame 120, "5 down
        // Space" becomes "125 down Space". A line without a space makes the slice throw, so a
        // script may not contain blank lines.
        long at = game.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(string.Join("\n", lines.Split('\n').Select(l =>
            (long.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture) + at).ToString(CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..])));
    }

    /// <summary>
    /// The text comes from the first TextLabel found under the row's object, so this shows what the
    /// player reads, not what the action holds.
    /// </summary>
    private string Row(string action) => game.Engine.Scenes.Find(ControlsPanel.RowPrefix + action)!.GetComponentInChildren<TextLabel>()!.Text;

    private string[] Bound(string action) => game.Engine.Actions[action].Bindings.Select(b => b.ToString()).ToArray();

    /// <summary>
    /// A new store reads the file from disk, so a binding that changed in memory but was not
    /// written shows up as a difference. The result is null when the settings hold no bindings.
    /// </summary>
    private Dictionary<string, string[]>? SavedBindings()
    {
        var saved = new SettingsStore(Path.Combine(game.DataDir, SettingsStore.FileName)).Load();
        return saved.Bindings;
    }

    [Fact]
    public void Panel_HasARowPerAction_WithItsKeysAndPadInputs_AndBackReturnsToTheMenu()
    {
        Open();
        // One row per action, each on a line of its own (the panel places them; the pause menu runs no layout).
        var ys = ControlActions.All.Select(a => game.Engine.Scenes.Find(ControlsPanel.RowPrefix + a.Name)!.GetComponent<UiRect>()!.AnchoredPosition.Y).ToList();
        // If two rows shared a height, Distinct would drop one of them and the counts would
        // differ.
        Assert.Equal(ys.Count, ys.Distinct().Count());
        // A row shows the keyboard keys left of the bar and the pad inputs right of it, with a
        // dash for a side that has none.
        Assert.Equal("pump:  Space   |   RightFaceLeft, RightTrigger>0.5", Row(ControlActions.Pump));
        Assert.Equal("trick 1:  A   |   -", Row(ControlActions.Trick1));
        Assert.Equal("steer (stick):  -   |   LeftX", Row(ControlActions.Steer));
        game.Click("ControlsBackButton");
        Assert.False(game.Engine.Scenes.Find("ControlsPanel")!.ActiveInHierarchy);
        Assert.True(game.Engine.Scenes.Find("CareerButton")!.ActiveInHierarchy);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void EveryRow_TakesThePressAnywhereOnIt_NotTheSettingsUnderThePanel()
    {
        var panel = Open();
        // The script's pointer y runs opposite to the y of ScreenRect, so it is taken from the
        // screen height: with a height of 720 and a row centre at 200, the pointer goes to 520.
        float height = game.Engine.Input.ScreenSize.Y;
        foreach (var action in ControlActions.All)
        {
            var rect = game.Engine.Scenes.Find(ControlsPanel.RowPrefix + action.Name)!.GetComponent<UiRect>()!.ScreenRect;
            // Points near both ends and in the middle show that the whole width of the row takes
            // the press, not just its label.
            foreach (float across in new[] { 0.1f, 0.5f, 0.9f })
            {
                string x = (rect.X + rect.Width * across).ToString(CultureInfo.InvariantCulture);
                string y = (height - rect.Center.Y).ToString(CultureInfo.InvariantCulture);
                Play("0 pointer-down " + x + " " + y + "\n1 pointer-up " + x + " " + y + "\n3 down Escape\n4 up Escape");
                // Two frames cover the press and the release, after which the panel must be
                // waiting for this row. The four frames further down let Escape, at 3 and 4, end
                // the wait, so the next press does not meet a panel that is still waiting.
                game.Frames(2);
                Assert.Equal(action.Name, panel.WaitingFor);
                game.Frames(4);
            }
        }
        // The pump row still has its shipped inputs, so none of the cancelled waits took a pointer
        // press or Escape as a binding.
        Assert.Equal("pump:  Space   |   RightFaceLeft, RightTrigger>0.5", Row(ControlActions.Pump));
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PumpRebound_ToP_IsSaved_AndPumpsInThePark()
    {
        Open();
        game.Click(ControlsPanel.RowPrefix + ControlActions.Pump);
        Play("0 down P\n1 up P");
        game.Frames(3);
        // A key replaces the keyboard entry alone: P takes the place of Space, and the button and
        // the trigger stay in their order.
        Assert.Equal(["P", "RightFaceLeft", "RightTrigger>0.5"], Bound(ControlActions.Pump));
        Assert.Equal(["P", "RightFaceLeft", "RightTrigger>0.5"], SavedBindings()![ControlActions.Pump]);
        // Written as the player would type it, without escapes.
        Assert.Contains("\"RightTrigger>0.5\"", File.ReadAllText(Path.Combine(game.DataDir, SettingsStore.FileName)));
        Assert.Equal("pump:  P   |   RightFaceLeft, RightTrigger>0.5", Row(ControlActions.Pump));

        game.Click("ControlsBackButton");
        game.Click("SandboxButton");
        game.Click("RampButton");
        // The second argument is the failure message: the current scene and the log lines tell
        // where the flow got stuck.
        Assert.True(game.Harness.RunUntil(() => game.Engine.Scenes.Find("Skater") != null, 10), game.SceneName + string.Join("; ", game.Harness.Lines.Select(l => l.Message)));
        var skater = game.Engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()!;
        // Space pumps no more; P does.
        Play("5 down Space\n60 up Space\n70 down P");
        // Space goes down at 5 and is held until 60, so after 30 frames it has had time to act.
        // The next 50 frames pass P's press at 70 and leave about ten frames for the skater to
        // start moving.
        game.Frames(30);
        Assert.False(skater.IsMoving, "Space still pumps");
        game.Frames(50);
        Assert.True(skater.IsMoving, "P does not pump");
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>
    /// The shipped key has to be the first binding of its action, since the test compares it with
    /// element 0.
    /// </summary>
    public static TheoryData<string, string, string> ShellActions => new()
    {
        // action, its shipped key, the key it is moved to
        { ControlActions.Pause, "Escape", "P" },
        { ControlActions.ToggleFullscreen, "F11", "F10" },
    };

    /// <summary>Pauses in a level or switches the window, whichever the action does; true when it happened.</summary>
    private bool Works(string action, string key, HeadlessWindow window)
    {
        // State is compared before and after the press, so the result does not depend on whether
        // the window was full screen already. A pause that took effect is undone through the
        // Resume button, so the next call starts from a running level.
        bool paused = game.Engine.Paused;
        var mode = window.Mode;
        Play("0 down " + key + "\n1 up " + key);
        game.Frames(3);
        bool worked = action == ControlActions.Pause ? game.Engine.Paused != paused : window.Mode != mode;
        if (action == ControlActions.Pause && game.Engine.Paused)
        {
            game.Click("ResumeButton");
        }
        return worked;
    }

    [Theory]
    [MemberData(nameof(ShellActions))]
    public void ShellAction_MovedToAnotherKey_WorksByThatKeyAlone(string action, string shipped, string moved)
    {
        // The headless window is installed before the menu opens, so the test can read the mode
        // that the full-screen action changes.
        var window = new HeadlessWindow();
        game.Engine.Window = window;
        Open();
        // Element 0 is the keyboard key; pad inputs come after it.
        Assert.Equal(shipped, Bound(action)[0]);
        game.Click(ControlsPanel.RowPrefix + action);
        Play("0 down " + moved + "\n1 up " + moved);
        game.Frames(3);
        Assert.Equal(moved, Bound(action)[0]);
        Assert.Equal(moved, SavedBindings()![action][0]);

        game.Click("ControlsBackButton");
        game.Click("CareerButton");
        Assert.True(game.Harness.RunUntil(() => Career.MovementControllerCareer.Exists, 30));
        // The old key is tried first and must do nothing; the moved key is then tried in the same
        // running level, which shows that the action itself still works there.
        Assert.False(Works(action, shipped, window), shipped + " still works " + action);
        Assert.True(Works(action, moved, window), moved + " does not work " + action);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void FullScreenKey_PressedForTheControlsScreen_IsBoundAndSwitchesNothing()
    {
        var window = new HeadlessWindow();
        game.Engine.Window = window;
        Open();
        // Restart is the row that waits, while F11 is the shipped key of the full-screen action.
        // The press therefore has two possible takers, and the waiting panel must win.
        game.Click(ControlsPanel.RowPrefix + ControlActions.Restart);
        Play("0 down F11\n1 up F11");
        game.Frames(3);
        Assert.Equal(["F11", "MiddleLeft"], Bound(ControlActions.Restart));
        // The window is still in windowed mode, so the press was not also handled as the
        // full-screen switch.
        Assert.Equal(WindowMode.Windowed, window.Mode);
    }

    [Fact]
    public void PauseMenu_SettingsControls_RebindsWhilePaused_EscapeCancelsTheWaitThenStepsBack()
    {
        game.StartToMenu();
        game.Click("CareerButton");
        Assert.True(game.Harness.RunUntil(() => Career.MovementControllerCareer.Exists, 30));
        // Escape is the shipped pause key, so this press opens the pause menu through the normal
        // binding.
        Play("0 down Escape\n1 up Escape");
        game.Frames(3);
        Assert.True(game.Engine.Paused);
        game.Click("SettingsButton");
        game.Click("ControlsButton");
        var panel = game.Find<ControlsPanel>("ControlsPanel");
        Assert.True(panel.SceneObject.ActiveInHierarchy);

        // Escape while it waits cancels the wait and nothing else; the next Escape steps back to the settings.
        game.Click(ControlsPanel.RowPrefix + ControlActions.Restart);
        Play("0 down Escape\n1 up Escape");
        game.Frames(3);
        // The wait is over but the panel is still open, so one press of Escape did one thing.
        Assert.Null(panel.WaitingFor);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        game.Click(ControlsPanel.RowPrefix + ControlActions.Restart);
        // T ends the wait at frame 0, so Escape at frame 3 finds no wait to cancel and closes the
        // panel instead. Six frames cover both presses.
        Play("0 down T\n1 up T\n3 down Escape\n4 up Escape");
        game.Frames(6);
        Assert.Equal(["T", "MiddleLeft"], Bound(ControlActions.Restart));
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.True(game.Engine.Scenes.Find("SettingsPanel")!.ActiveInHierarchy);
        // Escape is also the pause key, so this shows that stepping back to the settings did not
        // resume the game as well.
        Assert.True(game.Engine.Paused);
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>
    /// Each row gives the row to click, the script, the action to check with its expected inputs, a
    /// second action with its expected inputs, and the panel's message. The second action shows
    /// what happened to the previous holder of the input, or that an unrelated one kept its own.
    /// </summary>
    public static TheoryData<string, string, string, string[], string, string[], string> Rebinds() => new()
    {
        // A key of another action of a shared mode is swapped: the trick key takes the pump's old key.
        { ControlActions.Pump, "0 down A", ControlActions.Pump, ["A", "RightFaceLeft", "RightTrigger>0.5"], ControlActions.Trick1, ["Space"],
            "pump: A; it was on trick 1, which takes Space instead" },
        // Career and sandbox never meet: a career trick may share the sandbox's stick-up key.
        { ControlActions.Trick1, "0 down Up", ControlActions.Trick1, ["Up"], ControlActions.TurnUp, ["Up"], "trick 1: Up" },
        // A pad button replaces the action's buttons, keeps its trigger, and swaps with the Ollie.
        { ControlActions.Pump, "0 pad-connect\n1 pad-down RightFaceDown", ControlActions.Pump, ["Space", "RightFaceDown", "RightTrigger>0.5"],
            ControlActions.Ollie, ["RightFaceLeft"], "pump: RightFaceDown; it was on Ollie, which takes RightFaceLeft instead" },
        // The full-screen switch is in every mode: it cannot take the pause's Escape, which the menus' back has.
        { ControlActions.Pause, "0 down F11", ControlActions.Pause, ["F11", "MiddleRight"], ControlActions.ToggleFullscreen, [],
            "pause: F11; it was on full screen, which has none now" },
        // The stick action takes a stick: a key is refused and the wait goes on; Escape ends it.
        { ControlActions.Steer, "0 down A\n2 down Escape", ControlActions.Steer, ["LeftX"], ControlActions.Trick1, ["A"], "Nothing changed" },
        { ControlActions.Steer, "0 pad-connect\n1 pad-axis RightX -0.9", ControlActions.Steer, ["RightX"], ControlActions.Trick1, ["A"], "steer (stick): RightX" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Rebinding_SwapsAKeyAnotherActionHad_NeverDoublesIt(string row, string press, string action, string[] expected,
        string other, string[] otherExpected, string message)
    {
        var panel = Open();
        game.Click(ControlsPanel.RowPrefix + row);
        Play(press);
        // The longest script ends at frame 2, so five frames leave time for the press to be
        // handled in each row.
        game.Frames(5);
        Assert.Equal(expected, Bound(action));
        // Checking the other side of the swap catches an input that ends up on both actions or
        // that is lost.
        Assert.Equal(otherExpected, Bound(other));
        Assert.Equal(message, panel.Message);
        // The wait must be over in each row, including the one where the key is refused, because
        // its script goes on with Escape.
        Assert.Null(panel.WaitingFor);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void BadBindingsInTheSettingsFile_AreLeftOut_WithOneErrorLine_AndTheShippedOnesStandIn()
    {
        // The file is written before LoadStart, so the game meets it when it first reads its
        // settings. It holds three kinds of fault: an action with no usable input, an unknown
        // action, and a list with one good and one bad entry.
        File.WriteAllText(Path.Combine(game.DataDir, SettingsStore.FileName), JsonSerializer.Serialize(new
        {
            bindings = new Dictionary<string, string[]> { ["Pump"] = ["Spacebar"], ["Jump"] = ["J"], ["Trick1"] = ["S", "Nope"] },
        }));
        game.LoadStart();
        Assert.True(game.RunToScene("MainMenu", 60));
        // The three faults are gathered into one line, so the parts are looked for inside it.
        string error = Assert.Single(game.Harness.Errors);
        Assert.StartsWith("Settings out of range in ", error, StringComparison.Ordinal);
        Assert.Contains("bindings.Jump left out (no such action)", error, StringComparison.Ordinal);
        Assert.Contains("bindings.Pump \"Spacebar\" left out", error, StringComparison.Ordinal);
        game.Click("ControlsButton");
        // Nothing usable was left for Pump, so its whole shipped list applies, pad inputs
        // included.
        Assert.Equal(["Space", "RightFaceLeft", "RightTrigger>0.5"], Bound(ControlActions.Pump));
        // Trick1 still had the valid S, so it keeps that alone and does not fall back to its
        // shipped A.
        Assert.Equal(["S"], Bound(ControlActions.Trick1));
    }
}
