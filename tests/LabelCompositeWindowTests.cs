using Raylib_cs;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// Steady rimmed labels are drawn from a texture made once (the letters and their rim together): on the first
/// level's HUD in the real window (hidden), the picture with every label composed is the picture drawn label by
/// label up to the rounding of the letters' edges (the frame after, composing turned off), the 3D scene around
/// them included; a label whose text changes shows the new text, composed again once it holds.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LabelCompositeWindowTests
{
    private const int Width = 800;
    private const int Height = 600;

    [WindowFact]
    public void ALabelSetAgainToTheTextItShows_IsNotEncodedOrMeasuredAgain()
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_0";
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        var title = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<TextLabel>())
            .First(l => l.Text.StartsWith("Level", StringComparison.Ordinal) && l.IsActiveAndEnabled);
        game.Frames(3);
        var encoded = title.EncodedFrom;
        Assert.Same(title.Text, encoded);
        float measuredAt = title.MeasuredSize;
        Assert.False(float.IsNaN(measuredAt));

        // The same words in a string of their own, as a HUD that formats its value each frame hands them over.
        for (int i = 0; i < 3; i++)
        {
            title.Text = new string(title.Text.AsSpan());
            game.Frames(1);
        }
        Assert.Same(encoded, title.EncodedFrom);

        title.Text = "Level changed";
        game.Frames(1);
        Assert.Same(title.Text, title.EncodedFrom);
        Assert.False(float.IsNaN(title.MeasuredSize));
        Assert.Empty(game.Harness.Errors);
    }

    [WindowFact]
    public void ComposedLabels_LookAsDrawnOneByOne_AndFollowANewText()
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_0";
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        string folder = Path.Combine(Path.GetTempPath(), "rollout-composite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var window = HiddenWindow.Attach(game.Engine, Width, Height);
            var ui = (UiSystem)game.Engine.Ui!;
            // Ten frames on every steady label is composed; the frame after, drawn letter by letter for comparison.
            var composed = Shot(window, game, Path.Combine(folder, "composed.png"), frames: 10);
            ui.ComposeLabels = false;
            var direct = Shot(window, game, Path.Combine(folder, "direct.png"), frames: 0);
            ui.ComposeLabels = true;
            var labels = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<TextLabel>())
                .Where(l => l.Text.Length > 0 && l.Outline > 0 && l.IsActiveAndEnabled && l.GetComponent<UiRect>() != null).ToList();
            var title = labels.First(l => l.Text.StartsWith("Level", StringComparison.Ordinal));
            // A window drawn out of place would differ almost everywhere.
            Assert.True(Differ(direct, composed, null) < Width * Height / 20, "composing the labels moved the picture");
            foreach (var label in labels)
            {
                var rect = label.GetComponent<UiRect>()!.ScreenRect;
                int off = Differ(direct, composed, rect);
                Assert.True(off <= Pixels(rect).Count() / 50, $"\"{label.Text}\" composed differs from it drawn letter by letter in {off} pixels");
            }

            var titleRect = title.GetComponent<UiRect>()!.ScreenRect;
            title.Text = "Changed title";
            var changedComposed = Shot(window, game, Path.Combine(folder, "changed-composed.png"), frames: 10);
            ui.ComposeLabels = false;
            var changedDirect = Shot(window, game, Path.Combine(folder, "changed-direct.png"), frames: 0);
            ui.ComposeLabels = true;
            Assert.True(Differ(composed, changedComposed, titleRect) > 100, "the new text does not show");
            Assert.True(Differ(changedDirect, changedComposed, titleRect) <= Pixels(titleRect).Count() / 50, "the new text's composite differs from the text drawn");
            Assert.Empty(game.Harness.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Color[] Shot(Platform.Render.WindowRenderer window, FlowGame game, string file, int frames)
    {
        game.Harness.Frames(frames);
        window.RequestScreenshot(file);
        game.Harness.Frames(1);
        Assert.True(window.LastScreenshotSaved);
        return WindowSmokeTests.ReadPixels(file, out _, out _);
    }

    private static int Differ(Color[] a, Color[] b, PixelRect? within) => Pixels(within).Count(i => Difference(a[i], b[i]) > 4);

    /// <summary>The indices of the screenshot's pixels inside the UI rectangle (bottom-left origin) and a rim's width around it, or all of them.</summary>
    private static IEnumerable<int> Pixels(PixelRect? within)
    {
        if (within is not { } r)
        {
            return Enumerable.Range(0, Width * Height);
        }
        const int Pad = 6;
        int x0 = Math.Max(0, (int)r.X - Pad), x1 = Math.Min(Width - 1, (int)(r.X + r.Width) + Pad);
        int y0 = Math.Max(0, Height - (int)(r.Y + r.Height) - Pad), y1 = Math.Min(Height - 1, Height - (int)r.Y + Pad);
        return Enumerable.Range(y0, y1 - y0 + 1).SelectMany(y => Enumerable.Range(x0, x1 - x0 + 1).Select(x => y * Width + x));
    }

    private static int Difference(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
