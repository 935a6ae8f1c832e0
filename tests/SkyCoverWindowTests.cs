using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The sky in the real window (hidden) is rasterised only in the bands the opaque scene may leave open: the
/// picture is the one the whole-screen sky gave, pixel for pixel, while in the parks the sky covers a fraction
/// of the window (the band above the ground's far edge). A career level's ground, cut into faces whose seams the
/// test leaves open, may keep the whole window: the same picture all the same.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SkyCoverWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowTheory]
    [InlineData("old_bowl", 0.4)]
    [InlineData("new_bowl", 0.4)]
    [InlineData("ramp", 0.5)]
    [InlineData("test_level", 0.5)]
    [InlineData("career_level_0", 1.01)]
    public void SkyInBands_DrawsThePictureOfTheWholeScreenSky(string level, double mostOfTheWindow)
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = level;
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => game.Engine.Scenes.ActiveScene.Name != "Start", 120));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        game.Harness.Frames(30);
        // Paused, every frame draws the same picture (the moving casters' shadows a frame behind: two frames settle them).
        game.Engine.Paused = true;
        game.Harness.Frames(3);
        var banded = HiddenWindow.Shot(window, () => game.Harness.Frames(1), out _, out _);
        var cover = window.Pass.SkyCover;
        Assert.True(cover.OccluderCount > 0, level + ": no occluders");
        double share = cover.Bands.Sum(b => (double)b.Width * b.Height) / (Width * Height);
        Assert.True(share < mostOfTheWindow, $"{level}: the sky covers {share:P0} of the window");

        // Without occluders the sky is the whole-screen quad it was.
        cover.SetOccluders([]);
        var whole = HiddenWindow.Shot(window, () => game.Harness.Frames(1), out _, out _);
        Assert.Equal(Width * Height, cover.Bands.Sum(b => b.Width * b.Height));
        int differing = banded.Zip(whole).Count(p => !p.First.Equals(p.Second));
        Assert.True(differing == 0, $"{level}: {differing} pixels differ from the whole-screen sky's picture");
        Assert.Empty(game.Harness.Errors);
    }
}
