using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The HUDs of a career level and of a park hold together at window sizes from 800x600 to 2560x1080, with the
/// keyboard and with the touch controls: every control shown lies inside the window and no two of them overlap,
/// with the fall popup and the finish popup shown too.
/// </summary>
public sealed class HudSizesTests
{
    public static TheoryData<string, string, int, int> Cases()
    {
        var rows = new TheoryData<string, string, int, int>();
        foreach (var level in new[] { "career_level_0", "ramp" })
        {
            foreach (var input in new[] { "keyboard", "touch" })
            {
                foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) })
                {
                    rows.Add(level, input, w, h);
                }
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HudControls_StayInsideTheWindow_AndApart(string level, string input, int width, int height)
    {
        using var game = new FlowGame();
        game.StartToMenu();
        LaunchOptions.Input = input == "keyboard" ? InputType.Keyboard : InputType.Mobile;
        game.Engine.Input.ScreenSize = new Vector2(width, height);
        LevelManager.I.StartLevel(level);
        Assert.True(game.RunToScene(TestCatalogue.Shipped.Parks.FirstOrDefault(p => p.Level == level)?.Scene ?? level, 10));
        game.Frames(3);
        var canvas = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Canvas>()).Single(c => c.SceneObject.Name.EndsWith("Hud", StringComparison.Ordinal));
        AssertApart(canvas.SceneObject, width, height, "playing");
        foreach (var popup in new[] { "RestartArea", "FinishLevelPopup" })
        {
            if (canvas.SceneObject.Find(popup) is { } shown)
            {
                shown.SetActive(true);
                game.Frames(1);
                // A popup is modal: what it holds must fit and stay apart; the HUD below it is not pressed meanwhile.
                AssertApart(shown, width, height, popup);
                shown.SetActive(false);
            }
        }
    }

    // The controls a player reads or presses: buttons, and texts that are not a button's own label.
    private static void AssertApart(SceneObject root, int width, int height, string when)
    {
        var controls = new List<(string Name, PixelRect Rect)>();
        Collect(root, controls);
        Assert.NotEmpty(controls);
        foreach (var (name, r) in controls)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{when}: {name} {r} leaves the {width}x{height} window");
        }
        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Rect, controls[j].Rect);
                // Rectangles that only touch, to within a rounding, do not overlap.
                bool overlap = a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
                Assert.False(overlap, $"{when}: {controls[i].Name} {a} overlaps {controls[j].Name} {b} at {width}x{height}");
            }
        }
    }

    private static void Collect(SceneObject o, List<(string, PixelRect)> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        bool button = o.GetComponent<Button>() != null;
        bool text = o.GetComponent<TextLabel>() is { Text.Length: > 0 } && o.Transform.Parent?.SceneObject.GetComponent<Button>() == null;
        if ((button || text || o.GetComponent<Joystick>() != null || o.GetComponent<JoystickController>() != null) && o.GetComponent<UiRect>() is { } rect)
        {
            into.Add((o.Transform.Path, rect.ScreenRect));
            if (button || o.GetComponent<Joystick>() != null || o.GetComponent<JoystickController>() != null)
            {
                // A button or a stick is one control with its parts.
                return;
            }
        }
        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
