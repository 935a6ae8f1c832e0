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
}
