using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Data;
using Rollout.Platform.UI;
using Rollout.Sandbox;
using Rollout.Tools;
using static Rollout.Tests.CareerFixture;

namespace Rollout.Tests;

/// <summary>
/// The shipped tuning panel dropped into a career level and into the "ramp" park with the very entries the
/// scenes are given: an edit typed into a row changes the ride at the skater's next physics step.
/// </summary>
public sealed class TuningRideTests : IDisposable
{
    public const string CareerPanelEntry = """{"template": "TuningPanel", "components": [{"type": "TuningPanelTarget", "skateConfig": "SkateConfig2D"}]}""";

    public const string ParkPanelEntry = """{"template": "TuningPanel", "components": [{"type": "TuningPanelTarget", "skateConfig": "SkateConfig3D"}]}""";

    private readonly CareerFixture career = new();

    // The tuning panel is a developers' tool: played here as with --dev.
    public TuningRideTests() => LaunchOptions.DeveloperTools = true;

    public void Dispose() => career.Dispose();

    private InputField Row(string property) =>
        career.Engine.Scenes.ActiveScene.Find("Tuning")!.Find("TuningPanel/" + property)!.GetComponent<InputField>()!;

    [Fact]
    public void MaxSpeed_TypedInALevel_LimitsThePushAtTheNextPhysicsStep()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 600, 0) + ",\n" + CareerPanelEntry);
        career.Until(() => career.Machine.OnSurface && career.Skater.NumOfCollisions > 0, 200, "landed");
        career.Frames(30);
        TuningFixture.Run(career.Game, "0 click TuningToggleButton", 3);
        var config = career.Skater.Config;
        Assert.Same(career.Engine.Content.LoadAsset<SkateConfig2D>("SkateConfig2D"), config);

        // Slower than shipped: pushing stops at the typed speed.
        TuningFixture.Retype(career.Game, Row("MaxSpeed"), "3");
        Assert.Equal(3f, config.MaxSpeed);
        Hud.UIOnMoveButtonDown();
        career.Until(() => career.Deck.Velocity.X >= 3f, 300, "up to the typed speed");
        career.Frames(50);
        Assert.InRange(career.Deck.Velocity.X, 2.5f, 3f + config.Acceleration * Step + 1e-4f);

        // Faster while rolling at the limit: the very next step pushes again, with the move button still held.
        float before = career.Deck.Velocity.X;
        Row("MaxSpeed").Text = "12";
        career.Frames(1);
        Assert.True(career.Deck.Velocity.X > before + 0.5f * config.Acceleration * Step, $"no push: {before} -> {career.Deck.Velocity.X}");
        career.Until(() => career.Deck.Velocity.X >= 10f, 400, "past the first limit");
        // The one moment the row held no number, between deleting the old value and typing the new one.
        Assert.Equal(["MaxSpeed: \"\" is not a number"], career.Game.Errors);
    }

    [Fact]
    public void ShippedCareerTuning_GetsItsNineRows_InTheLevel()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 60, 0) + ",\n" + CareerPanelEntry);
        TuningFixture.Run(career.Game, "0 click TuningToggleButton", 3);
        var panel = career.Engine.Scenes.ActiveScene.Find("Tuning")!.Find("TuningPanel")!.GetComponent<UISkateConfigDisplay>()!;
        Assert.Equal(9, panel.Fields.Count);
        Assert.Equal("MaxSpeed", panel.Fields[1].SceneObject.Name);
        Assert.Empty(career.Game.Errors);
    }

    [Fact]
    public void MaxSpeed_TypedInAPark_ClampsTheRideAtTheNextPhysicsStep()
    {
        // The shipped park with the panel's entry added, standing in for the shipped file.
        string ramp = File.ReadAllText(Path.Combine(ContentStore.FindContentRoot(), "scenes", "Ramp.json"));
        int objects = ramp.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
        bool shipped = ramp.Contains("\"template\": \"TuningPanel\"", StringComparison.Ordinal);
        using var game = new FlowGame(("Ramp", shipped ? ramp : ramp[..objects] + "\n    " + ParkPanelEntry + "," + ramp[objects..]));
        LaunchOptions.DeveloperTools = true;
        game.StartToMenu();
        LevelManager.I.StartLevel("ramp");
        Assert.True(game.Harness.RunUntil(() => game.Engine.Scenes.Find("Skater") != null, 5));
        game.Harness.Frames(2);
        var skater = game.Engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()!;
        var tuning = game.Engine.Scenes.Find("Tuning")!;
        TuningFixture.Run(game.Harness, "0 click TuningToggleButton", 3);
        var row = tuning.Find("TuningPanel/MaxSpeed")!.GetComponent<InputField>()!;
        Assert.Same(skater.Config, game.Engine.Content.LoadAsset<SkateConfig3D>("SkateConfig3D"));

        TuningFixture.Retype(game.Harness, row, "12.5");
        Assert.Equal(12.5f, skater.Config!.MaxSpeed);

        // Pump along the flat, then drop the limit below the speed reached: the next step rides at the new limit.
        TuningFixture.Run(game.Harness, "0 down Space", 60);
        Assert.Equal("riding", skater.StateName);
        Assert.True(skater.VelocityVector.Length() > 3f, "no speed: " + skater.VelocityVector);
        row.Text = "2";
        long steps = game.Engine.Time.PhysicsStepCount;
        game.Harness.RunUntil(() => game.Engine.Time.PhysicsStepCount > steps, 3);
        Assert.InRange(skater.VelocityVector.Length(), 0f, 2f + 1e-4f);
        Assert.Equal(["MaxSpeed: \"\" is not a number"], game.Harness.Errors);
    }
}
