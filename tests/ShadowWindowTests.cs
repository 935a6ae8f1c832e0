using System.Numerics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The sun's shadows in the real window (hidden), on the first level's start: the ground where the rider's
/// shadow falls (the rider's group casting as one mesh) is darker than the same ground a little to the side, and
/// with shadows off it is not. Both ways of reading the maps: compared in the texture unit, and compared by the
/// shaders, as on a GL where the texture unit cannot be set up for it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ShadowWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRidersShadow_DarkensTheGroundUnderIt_OnlyWhileShadowsAreOn(bool compareInTextureUnit)
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_0";
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height, compareInTextureUnit);
        // Every desktop GL library exports the call that sets the comparison up: asked for, it is found.
        Assert.Equal(compareInTextureUnit, window.Pass.Compare != null);
        game.Harness.Frames(30);
        var scene = RenderScene.For(game.Engine);
        // The rider is one group, and casts as one.
        Assert.All(MovementControllerCareer.I.SceneObject.Find("Look")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.Group));
        var sun = scene.Lights.OfType<DirectionalLight>().Single().Direction;
        var camera = scene.MainCamera!;
        // Where the sun's ray through the rider's chest meets the flat ground of the start (its top at y = 0),
        // and the same ground 2.5 m before it, where nothing stands between it and the sun.
        Vector3 chest = MovementControllerCareer.I.DeckRig.Position + new Vector3(0, 1.1f, 0);
        Vector3 shaded = chest + sun * (chest.Y / -sun.Y);
        Vector3 open = shaded - new Vector3(2.5f, 0, 0);
        var size = new Vector2(Width, Height);

        var on = Shot(game, window);
        scene.Shadows = false;
        var off = Shot(game, window);

        double onShaded = Luma(on, camera.WorldToScreenPoint(shaded, size));
        double onOpen = Luma(on, camera.WorldToScreenPoint(open, size));
        double offShaded = Luma(off, camera.WorldToScreenPoint(shaded, size));
        double offOpen = Luma(off, camera.WorldToScreenPoint(open, size));
        Assert.True(onShaded < onOpen * 0.85, $"shadows on: the ground under the rider ({onShaded:0}) is not darker than beside it ({onOpen:0})");
        Assert.True(Math.Abs(offShaded - offOpen) < offOpen * 0.05, $"shadows off: the ground under the rider ({offShaded:0}) differs from beside it ({offOpen:0})");
        Assert.True(Math.Abs(onOpen - offOpen) < offOpen * 0.05, $"open ground in the sun changed with shadows: {onOpen:0} on, {offOpen:0} off");
        Assert.Empty(game.Harness.Errors);
    }

    [WindowFact]
    public void TheRidersShadow_MovesWithTheRider_AndLeavesNoTrace()
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_0";
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        game.Harness.Frames(30);
        var scene = RenderScene.For(game.Engine);
        var sun = scene.Lights.OfType<DirectionalLight>().Single().Direction;
        var camera = scene.MainCamera!;
        var size = new Vector2(Width, Height);
        Vector3 Shaded()
        {
            Vector3 chest = MovementControllerCareer.I.DeckRig.Position + new Vector3(0, 1.1f, 0);
            return chest + sun * (chest.Y / -sun.Y);
        }
        Vector3 left = Shaded();
        // Pumping, the rider rolls on along the flat start, its shadow with it; the camera follows.
        long frame = game.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse((frame + 1) + " down Space\n" + (frame + 40) + " up Space\n");
        Assert.True(game.Harness.RunUntil(() => Shaded().X > left.X + 3f, 300), "the rider did not roll on");
        game.Harness.Frames(2);
        Vector3 now = Shaded();
        // Halfway between, over a metre from either shadow.
        Vector3 open = (left + now) / 2;

        var shot = Shot(game, window);
        double atLeft = Luma(shot, camera.WorldToScreenPoint(left, size));
        double atNow = Luma(shot, camera.WorldToScreenPoint(now, size));
        double atOpen = Luma(shot, camera.WorldToScreenPoint(open, size));
        Assert.True(atNow < atOpen * 0.85, $"the ground under the rider now ({atNow:0}) is not darker than open ground ({atOpen:0})");
        Assert.True(Math.Abs(atLeft - atOpen) < atOpen * 0.05, $"where the rider's shadow was ({atLeft:0}) the ground is not lit again ({atOpen:0})");
        Assert.Empty(game.Harness.Errors);
    }

    private static (Raylib_cs.Color[] Pixels, int Width) Shot(FlowGame game, WindowRenderer window)
    {
        var pixels = HiddenWindow.Shot(window, () => game.Harness.Frames(1), out int w, out _);
        return (pixels, w);
    }

    /// <summary>Mean luminance of the 3x3 pixels around a screen point.</summary>
    private static double Luma((Raylib_cs.Color[] Pixels, int Width) shot, Vector3 at)
    {
        int cx = (int)at.X, cy = (int)at.Y;
        double sum = 0;
        for (int y = cy - 1; y <= cy + 1; y++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                sum += WindowSmokeTests.Luminance(shot.Pixels[y * shot.Width + x]);
            }
        }
        return sum / 9;
    }
}
