using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The merged static geometry of the shipped parks in the real window (hidden) is drawn small before large:
/// a software renderer shades only pixels still in front, so the ground, which hides nothing, comes last of
/// the opaque batches and is shaded only where it shows; see-through batches come after every opaque one.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class StaticOrderWindowTests
{
    [WindowTheory]
    [InlineData("old_bowl", "Grass")]
    [InlineData("new_bowl", "Paving")]
    public void OpaqueBatches_GoSmallBeforeLarge_TheGroundLast(string level, string ground)
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = level;
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => game.Engine.Scenes.ActiveScene.Name != "Start", 120));
        using var window = HiddenWindow.Attach(game.Engine, 320, 180);
        game.Harness.Frames(2);
        var batches = window.Pass.Statics.Batches;
        Assert.True(batches.Count > 3, level + " merged into " + batches.Count + " batches");
        var opaque = batches.TakeWhile(b => b.Opaque).ToList();
        Assert.All(batches.Skip(opaque.Count), b => Assert.False(b.Opaque));
        for (int i = 1; i < opaque.Count; i++)
        {
            Assert.True(opaque[i - 1].Size <= opaque[i].Size, $"{opaque[i - 1].Material.Name} ({opaque[i - 1].Size:0.0} m) drawn before {opaque[i].Material.Name} ({opaque[i].Size:0.0} m)");
        }
        Assert.Equal(ground, opaque[^1].Material.Name);
        Assert.Empty(game.Harness.Errors);
    }
}
