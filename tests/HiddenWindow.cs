using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>The real window, hidden, made the game's renderer: frames uncapped, the input's screen the window's size.</summary>
internal static class HiddenWindow
{
    public static WindowRenderer Attach(Engine engine, int width, int height, bool compareShadows = true)
    {
        var window = WindowRenderer.Open(engine, new WindowOptions { Width = width, Height = height, Hidden = true, VSync = false, CompareShadows = compareShadows });
        engine.Renderer = window;
        engine.Time.TargetFrameRate = 0;
        engine.Input.ScreenSize = new Vector2(width, height);
        return window;
    }

    /// <summary>
    /// The picture of the frame that <paramref name="frame"/> runs, through the window's own screenshot: read back,
    /// its file removed.
    /// </summary>
    public static Raylib_cs.Color[] Shot(WindowRenderer window, Action frame, out int width, out int height)
    {
        string file = Path.Combine(Path.GetTempPath(), "rollout-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            window.RequestScreenshot(file);
            frame();
            Assert.True(window.LastScreenshotSaved);
            return WindowSmokeTests.ReadPixels(file, out width, out height);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
