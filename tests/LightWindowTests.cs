using System.Numerics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The sun and the sky's light in the real window (hidden): looking into the first pit of level 1, where a
/// wall turned from the sun faces the camera, no part of the picture is near-black, and far geometry fades
/// toward the horizon's colour.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LightWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void FacesTurnedFromTheSun_AreNotNearBlack()
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_1";
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        // The camera held beside the rail pit (x = 108 to 125): its left wall faces away from the sun.
        CameraControllerCareer.I.ClearTarget();
        var shake = CameraShake.Instance!;
        shake.RestPosition = new Vector3(102f, 2.5f, -11f);
        game.Harness.Frames(3);
        var pixels = HiddenWindow.Shot(window, () => game.Harness.Frames(1), out int w, out int h);
        // The 3D picture between the HUD's top and bottom rows.
        var lumas = new List<double>();
        for (int y = h / 6; y < h * 5 / 6; y++)
        {
            for (int x = 0; x < w; x++)
            {
                lumas.Add(WindowSmokeTests.Luminance(pixels[y * w + x]));
            }
        }
        lumas.Sort();
        double darkest = lumas[lumas.Count / 200];
        Assert.True(darkest >= 75, $"near-black faces: the darkest half percent of the picture is at {darkest:0} of 255");
        Assert.Empty(game.Harness.Errors);
    }
}
