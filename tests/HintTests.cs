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

    public static TheoryData<string, string, string[]> Tutorials => new()
    {
        { "career_level_0", "level0.txt", ["HintPump", "HintAirTurn", "HintLetGo", "HintOllie"] },
        { "career_level_1", "level1.txt", ["HintMountRail", "HintLeaveRail"] },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void CompletionRun_ShowsEveryHintOfTheTutorial_InTheOrderOfTheRide(string level, string script, string[] zones)
    {
        Start(level, script);
        var texts = zones.Select(z => game.Engine.Scenes.ActiveScene.Find(z)!.GetComponent<HintZone>()!.Text).ToArray();
        var seen = new List<string>();
        game.Harness.RunUntil(() =>
        {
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
        string text = game.Engine.Scenes.ActiveScene.Find("HintPump")!.GetComponent<HintZone>()!.Text;
        var shown = new List<bool>();
        for (int run = 0; run < 4; run++)
        {
            if (run > 0)
            {
                game.Engine.Input.Script = null;
                LevelManager.I.RestartLevel();
                game.Frames(2);
                game.Engine.Input.Script = InputScript.Parse(game.Engine.Time.FrameCount + " down Space");
            }
            shown.Add(game.Harness.RunUntil(() => HintDisplay.I.Current == text, 120));
            // Gone after its seconds.
            Assert.True(game.Harness.RunUntil(() => HintDisplay.I.Current == null, 300));
        }
        Assert.Equal([true, true, true, false], shown);
        var records = JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataDir, RecordsStore.FileName)))!;
        Assert.Equal(3, records["hints"]!["career_level_0/HintPump"]!.GetValue<int>());
    }
}
