/*
 * Plays the tutorial levels by their completion scripts and compares the hints on screen, and
 * those in the log, with the expected texts. Start sets the level and script and returns once the
 * skater exists; the tests then poll HintDisplay between frames. A second test starts one level
 * four times and checks that the hint stops after three showings, with the count kept in the
 * records file.
 */
using System.Text.Json.Nodes;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>The tutorials' hint zones, played on the shipped levels from the game's start.</summary>
public sealed class HintTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private void Start(string level, string script)
    {
        _ = game.Engine;
        LaunchOptions.Level = level;
        game.Engine.Input.Script = InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, script)!);
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
    }

    private string[] HintsLogged => [.. game.Harness.Infos.Where(l => l.StartsWith("Hint: ", StringComparison.Ordinal)).Select(l => l["Hint: ".Length..])];

    // The lines as the player reads them: the controls named for the device the script plays on.
    public static TheoryData<string, string, string[]> Tutorials => new()
    {
        { "career_level_0", "level0.txt", [
            "Hold Space to roll: the longer you pump, the faster you go",
            "In the air, turn with Left and Right; land straight or all the way round",
            "Let go of Space before a jump: pumping in the air presses you down",
            "Let go of Space, then Ollie just before the crate"] },
        { "career_level_0", "pad/level0.txt", [
            "Hold X / RT to roll: the longer you pump, the faster you go",
            "In the air, turn with d-pad left and d-pad right; land straight or all the way round",
            "Let go of X / RT before a jump: pumping in the air presses you down",
            "Let go of X / RT, then Ollie just before the crate"] },
        { "career_level_1", "level1.txt", [
            "Ollie toward a rail: from above its height you glide onto it and grind",
            "On a rail, Ollie to leave it before its end; GrindDrop lets you down"] },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void CompletionRun_ShowsEveryHintOfTheTutorial_InTheOrderOfTheRide_InTheWordsOfItsDevice(string level, string script, string[] texts)
    {
        Start(level, script);
        var seen = new List<string>();
        game.Harness.RunUntil(() =>
        {
            // A hint stays up for many frames but is noted once, when it differs from the last one
            // noted. The same hint shown twice in a row would also be noted once here; the
            // comparison with the log below would catch that.
            if (HintDisplay.I.Current is { } hint && (seen.Count == 0 || seen[^1] != hint))
            {
                seen.Add(hint);
            }
            return UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf;
        }, 4200);
        Assert.Equal(texts, seen);
        Assert.Equal(texts, HintsLogged);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void AHint_ShowsTheFirstThreeTimesOnly_CountedInTheRecords()
    {
        Start("career_level_0", "level0.txt");
        const string text = "Hold Space to roll: the longer you pump, the faster you go";
        var shown = new List<bool>();
        for (int run = 0; run < 4; run++)
        {
            // The first run uses the script that Start loaded. The later ones restart the level
            // with no script, let two frames pass, and then hold Space from the current frame on,
            // which is enough to bring up the first hint.
            if (run > 0)
            {
                game.Engine.Input.Script = null;
                LevelManager.I.RestartLevel();
                game.Frames(2);
                game.Engine.Input.Script = InputScript.Parse(game.Engine.Time.FrameCount + " down Space");
            }
            // In the fourth run the hint must not come, so this waits out its whole limit and adds
            // false. The wait below then ends at once.
            shown.Add(game.Harness.RunUntil(() => HintDisplay.I.Current == text, 120));
            // Gone after its seconds.
            Assert.True(game.Harness.RunUntil(() => HintDisplay.I.Current == null, 300));
        }
        Assert.Equal([true, true, true, false], shown);
        var records = JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataDir, RecordsStore.FileName)))!;
        // Four runs but a count of 3: a hint that is held back is not counted. The key joins the
        // level and the name of the hint zone.
        Assert.Equal(3, records["hints"]!["career_level_0/HintPump"]!.GetValue<int>());
    }
}
