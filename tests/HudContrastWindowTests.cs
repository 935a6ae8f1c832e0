/*
 * Measures how well the HUD texts stand out in screenshots of the first level, taken at two window
 * sizes. The test sets up a view, Shot saves and reads back one frame, and Measure gives one line
 * for each label that Contrast could judge. Contrast finds the letters by their colour, grows two
 * rings around them and compares the letters with the median of the outer ring. Lines under the
 * required ratio carry the prefix "LOW" and are gathered over all views, so a failure lists them
 * together.
 */
using System.Numerics;
using Raylib_cs;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// Every HUD text reads at 4.5:1 or better, measured on screenshots of the first level in the real window
/// (hidden): as it starts, with the camera turned up so that only sky lies behind the HUD, turned down so
/// that only ground does, and after a fall with the popup shown. The contrast is taken between the letters'
/// colour and the pixels two pixels out from them, where the rim or the panel behind the text lies.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HudContrastWindowTests
{
    private const double Required = 4.5;

    public static TheoryData<int, int> Sizes() => new() { { 1280, 720 }, { 800, 600 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void HudTexts_HaveContrast_OverSkyGroundAndPanels(int width, int height)
    {
        using var game = new FlowGame();
        LaunchOptions.Input = InputType.Keyboard;
        LaunchOptions.Level = "career_level_0";
        game.Engine.Input.Script = InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, "level0_fall_landing.txt")!);
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        using var window = HiddenWindow.Attach(game.Engine, width, height);
        string folder = Path.Combine(Path.GetTempPath(), "rollout-contrast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            game.Harness.Frames(20);
            var shake = CameraShake.Instance!;
            var rest = shake.RestRotation;
            var measured = new List<string>();
            // NaN marks the view that keeps the camera's own rotation. It has to be tested with
            // IsNaN, since NaN is not equal even to itself.
            foreach (var (view, pitch) in new[] { ("level", float.NaN), ("sky", -60f), ("ground", 70f) })
            {
                shake.RestRotation = float.IsNaN(pitch) ? rest : Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
                game.Harness.Frames(1);
                measured.AddRange(Measure(game, Shot(window, game, Path.Combine(folder, view + ".png"), out int w), w, height, view));
            }
            // The fall is measured with the camera as the game sets it, so the rotation is put
            // back before the run goes on.
            shake.RestRotation = rest;
            Assert.True(game.Harness.RunUntil(() => !MovementControllerCareer.Exists, 900), "the skater never fell");
            Assert.True(game.Harness.RunUntil(() => game.Engine.Scenes.Find("RestartArea")?.ActiveInHierarchy == true, 180), "no fall popup");
            game.Harness.Frames(10);
            var fallen = Measure(game, Shot(window, game, Path.Combine(folder, "fall.png"), out int fw), fw, height, "fall");
            // Labels that cannot be measured are left out without an error, so these checks make
            // sure that the texts that matter were really judged. Otherwise an empty list would
            // pass.
            Assert.Contains(fallen, m => m.Contains("You fell!", StringComparison.Ordinal));
            Assert.Contains(fallen, m => m.Contains("Try again", StringComparison.Ordinal));
            measured.AddRange(fallen);
            Assert.Contains(measured, m => m.Contains("Level 1", StringComparison.Ordinal));
            Assert.Contains(measured, m => m.Contains("pump", StringComparison.Ordinal));
            var low = measured.Where(m => m.StartsWith("LOW", StringComparison.Ordinal)).ToList();
            Assert.True(low.Count == 0, string.Join("\n", low));
            Assert.Empty(game.Harness.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One line per text seen: its contrast, prefixed "LOW" under the required ratio.</summary>
    private static List<string> Measure(FlowGame game, Color[] pixels, int width, int height, string view)
    {
        var lines = new List<string>();
        var labels = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<TextLabel>())
            .Where(l => l.Text.Length > 0 && l.GetComponent<UiRect>() != null);
        foreach (var label in labels)
        {
            var rect = label.GetComponent<UiRect>()!.ScreenRect;
            // Null means that too little of the text shows to judge, for instance when something
            // covers it; such a label gets no line.
            double? ratio = Contrast(pixels, width, height, rect, label.Color);
            if (ratio is { } r)
            {
                lines.Add($"{(r < Required ? "LOW " : "")}{view}: \"{label.Text}\" {r:0.0}:1");
            }
        }
        return lines;
    }

    /// <summary>
    /// The ratio between the letters' colour and the median of the pixels two pixels out from them, inside the
    /// label's rectangle (widened by a few pixels); null when too few letter pixels show to measure.
    /// </summary>
    internal static double? Contrast(Color[] pixels, int width, int height, PixelRect rect, RgbaColor text)
    {
        // Wide enough for both rings to fit around letters that touch the edge of the label's
        // rectangle.
        const int Pad = 4;
        int x0 = Math.Max(0, (int)rect.X - Pad), x1 = Math.Min(width - 1, (int)(rect.X + rect.Width) + Pad);
        // The rectangle's Y runs up from the bottom of the window while pixel rows run down from
        // the top. In a window 720 high, a label at Y 680 with height 30 covers rows 10 to 40, or
        // 6 to 44 with the padding.
        int y0 = Math.Max(0, height - (int)(rect.Y + rect.Height) - Pad), y1 = Math.Min(height - 1, height - (int)rect.Y + Pad);
        if (x1 <= x0 || y1 <= y0)
        {
            return null;
        }
        var t = new Color((byte)(text.R * 255 + 0.5f), (byte)(text.G * 255 + 0.5f), (byte)(text.B * 255 + 0.5f), (byte)255);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        // 0: letter, then distance rings 1 and 2, else farther.
        var ring = new int[w * h];
        // MaxValue stands for "not reached yet"; pixels that still hold it after both passes lie
        // farther out and are ignored.
        Array.Fill(ring, int.MaxValue);
        int letters = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = pixels[(y + y0) * width + x + x0];
                // Each channel may differ by up to 20. For white letters a channel value of 235
                // still counts and 234 does not, so the blended edges of the letters mostly fall
                // outside.
                if (Math.Max(Math.Abs(c.R - t.R), Math.Max(Math.Abs(c.G - t.G), Math.Abs(c.B - t.B))) <= 20)
                {
                    ring[y * w + x] = 0;
                    letters++;
                }
            }
        }
        if (letters < 30)
        {
            return null;
        }
        // The first pass must finish before the second, which grows from its result. Marking
        // pixels in place is harmless, because a pass looks only for neighbours of the step
        // before, never for its own. Diagonal neighbours count too.
        for (int step = 1; step <= 2; step++)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    if (ring[y * w + x] != int.MaxValue)
                    {
                        continue;
                    }
                    bool next = false;
                    for (int dy = -1; dy <= 1 && !next; dy++)
                    {
                        for (int dx = -1; dx <= 1 && !next; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // The bounds are tested first, so the array is not read outside the
                            // label's area.
                            next = nx >= 0 && ny >= 0 && nx < w && ny < h && ring[ny * w + nx] == step - 1;
                        }
                    }
                    if (next)
                    {
                        ring[y * w + x] = step;
                    }
                }
            }
        }
        var around = new List<double>();
        for (int i = 0; i < ring.Length; i++)
        {
            if (ring[i] == 2)
            {
                // Turns the flat index back into a place in the picture. With w 100, index 250 is
                // column 50 of row 2, then moved by x0 and y0.
                around.Add(Relative(pixels[(i / w + y0) * width + i % w + x0]));
            }
        }
        if (around.Count == 0)
        {
            return null;
        }
        around.Sort();
        // The median keeps a few stray pixels from deciding the result, as an average would not.
        // With an even number of pixels it is the upper of the middle two.
        double back = around[around.Count / 2];
        double front = Relative(t);
        // The lighter one goes on top, so light text on dark and dark on light are treated alike.
        // White on black gives 1.05 / 0.05 = 21, the highest ratio possible.
        return (Math.Max(front, back) + 0.05) / (Math.Min(front, back) + 0.05);
    }

    /// <summary>
    /// The relative luminance of an sRGB colour, from 0 for black to 1 for white. Each channel is
    /// made linear before it is weighted: a value of 10 still takes the straight part of the curve,
    /// 11 already the power.
    /// </summary>
    private static double Relative(Color c)
    {
        static double Linear(int v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>
    /// The screenshot has to be requested before the frame that it is to show. The file stays in
    /// the test's folder, which the test deletes at its end.
    /// </summary>
    private static Color[] Shot(WindowRenderer window, FlowGame game, string file, out int width)
    {
        window.RequestScreenshot(file);
        game.Harness.Frames(1);
        Assert.True(window.LastScreenshotSaved);
        var pixels = WindowSmokeTests.ReadPixels(file, out width, out _);
        return pixels;
    }
}

/// <summary>A table of window cases: needs a display server, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A reason in Skip makes xUnit report the cases as skipped instead of running them, so a
    /// machine without a display does not fail them.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Skip = "No display available (" + reason + "); run under xvfb-run to include the window tests";
        }
    }
}
