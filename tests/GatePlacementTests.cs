/*
 * Loads each career level of the shipped catalogue in a headless game and compares where its
 * markers stand with the objects they mark: the finish gate with the finish zone, the start line
 * with the skater. No frame is run, so positions are those the scene loads with, before physics
 * can move the skater.
 */
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>Every career level of the catalogue shows its start and its finish: the templates placed where the run starts and ends.</summary>
public sealed class GatePlacementTests
{
    /// <summary>
    /// Read from the catalogue, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Levels() => [.. TestCatalogue.Shipped.Career.Levels];

    [Theory]
    [MemberData(nameof(Levels))]
    public void FinishGate_StandsOnTheFinishZonesFoot_AndTheStartLineUnderTheSkater_NeitherColliding(string level)
    {
        using var game = new GameHarness();
        Rollout.Flow.UserData.Load(TestCatalogue.Career);
        Assert.True(game.Engine.Scenes.LoadNow(level), string.Join("\n", game.Errors));
        var scene = game.Engine.Scenes.ActiveScene;
        var zone = scene.Find("FinishZone")!;
        var zoneBox = zone.GetComponent<BoxCollider>()!;
        var gate = scene.Find("FinishGate")!;
        Assert.Equal(zone.Transform.Position.X, gate.Transform.Position.X, 3);
        // The foot is the centre less half the height: a box 4 high centred at Y = 5 has its foot
        // at 3.
        Assert.Equal(zone.Transform.Position.Y - zoneBox.Size.Y / 2, gate.Transform.Position.Y, 3);
        var skater = scene.Find("Skater")!;
        var start = scene.Find("StartLine")!;
        Assert.Equal(skater.Transform.Position.X, start.Transform.Position.X, 3);
        // The skater's template starts it 0.3 m above the ground it stands on.
        Assert.Equal(skater.Transform.Position.Y - 0.3f, start.Transform.Position.Y, 3);
        foreach (var marker in new[] { gate, start })
        {
            // Inactive children count too, so a collider that is merely switched off still fails.
            Assert.Empty(marker.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(marker.GetComponentsInChildren<RigidBody>(includeInactive: true));
            Assert.NotEmpty(marker.GetComponentsInChildren<Rollout.Platform.Render.MeshRenderer>(includeInactive: true));
        }
        Assert.Empty(game.Errors);
    }
}
