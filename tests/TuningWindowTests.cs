using System.Numerics;
using Raylib_cs;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.UI;
using Camera = Rollout.Platform.Render.Camera;

namespace Rollout.Tests;

/// <summary>
/// The first career level in the real window (hidden), with the tuning panel and a see-through wall in front
/// of the riding line, added with the entries the levels are given: the panel draws when shown, and the
/// skater shows through the wall as it rolls behind it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class TuningWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    private const string Entries = """
        {"template": "TuningPanel", "components": [{"type": "TuningPanelTarget", "skateConfig": "SkateConfig2D"}]},
        {"name": "FrontWall1", "template": "DissolveWall", "position": [8, 2, -3], "components": [{"type": "CamCullDissolve", "m_objectToTrack": "Skater"}]},
        """;

    [WindowFact]
    public void Panel_DrawsWhenShown_AndTheSkaterShowsThroughTheWall()
    {
        string level = File.ReadAllText(Path.Combine(ContentStore.FindContentRoot(), "scenes", "career_level_0.json"));
        int at = level.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
        using var game = new FlowGame(("career_level_0", level[..at] + "\n" + Entries + level[at..]));
        // The tuning panel is a developers' tool: played here as with --dev.
        LaunchOptions.DeveloperTools = true;
        game.StartToMenu();
        LaunchOptions.Input = InputType.Keyboard;
        // The panel is a developer tool: hidden from players unless switched on, as --dev does.
        LaunchOptions.DeveloperTools = true;
        LevelManager.I.StartLevel("career_level_0");
        game.Harness.Frames(3);
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        string folder = Path.Combine(Path.GetTempPath(), "rollout-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            game.Harness.Frames(30);
            var hidden = Shot(window, game, Path.Combine(folder, "hidden.png"));
            TuningFixture.Run(game.Harness, "0 click TuningToggleButton\n3 down Space", 4);
            var deck = MovementControllerCareer.I.DeckRig;
            Assert.True(game.Harness.RunUntil(() => deck.Position.X > 7f, 600), "the skater did not roll behind the wall");
            var shown = Shot(window, game, Path.Combine(folder, "shown.png"));

            // Just inside the panel's top-left corner: sky before, the panel's dark fill after.
            var panel = game.Engine.Scenes.Find("Tuning")!.Find("TuningPanel")!.GetComponent<UiRect>()!.ScreenRect;
            int px = (int)panel.X + 6;
            int py = Height - (int)(panel.Y + panel.Height) + 20;
            Assert.True(Luminance(hidden[py * Width + px]) > 100, "no sky behind the closed panel");
            Assert.True(Luminance(shown[py * Width + px]) < 70, "the panel is not drawn");

            // The skater's chest, straight behind the wall on the camera's line: its blue shirt, not the wall.
            var camera = Camera.Main!;
            var chest = camera.WorldToScreenPoint(deck.Position + new Vector3(0, 1f, 0), new Vector2(Width, Height));
            var seen = shown[(int)chest.Y * Width + (int)chest.X];
            Assert.True(seen.B > seen.R + 40, $"the wall hides the skater: {seen.R},{seen.G},{seen.B}");
            // Away from that line the wall is solid.
            var side = camera.WorldToScreenPoint(new Vector3(deck.Position.X + 2.6f, 0.6f, -3.15f), new Vector2(Width, Height));
            var wall = shown[(int)side.Y * Width + (int)side.X];
            Assert.True(wall.R > wall.B + 20, $"no wall beside the skater: {wall.R},{wall.G},{wall.B}");
            Assert.Empty(game.Harness.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Color[] Shot(WindowRenderer window, FlowGame game, string file)
    {
        window.RequestScreenshot(file);
        game.Harness.Frames(1);
        Assert.True(window.LastScreenshotSaved);
        var image = Raylib.LoadImage(file);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
                }
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static double Luminance(Color c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
}
