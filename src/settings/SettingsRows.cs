using System.Globalization;
using Rollout.Platform.Core;

namespace Rollout.Settings;

/// <summary>
/// One row of the settings panel: its object name (scripts click "&lt;Name&gt;Less" and "&lt;Name&gt;More"), its
/// label, how it shows the value, and the settings one step down (-1) or up (+1).
/// </summary>
internal sealed record SettingsRow(string Name, string Label, Func<GameSettings, string> Show, Func<GameSettings, int, GameSettings> Step);

/// <summary>The settings panel's rows, top to bottom. A new setting shown to players is one more entry.</summary>
internal static class SettingsRows
{
    /// <summary>Window sizes offered in windowed mode.</summary>
    internal static readonly (int Width, int Height)[] WindowSizes =
        [(960, 540), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame-rate caps offered; 0 follows the display, the last lifts the cap.</summary>
    internal static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144, 165, 240, GameSettings.NoFrameRateCap];

    private static readonly WindowMode[] Modes = [WindowMode.Windowed, WindowMode.Borderless, WindowMode.Fullscreen];

    internal static readonly SettingsRow[] All =
    [
        new("MasterVolume", "Master volume", s => Percent(s.MasterVolume), (s, d) => s with { MasterVolume = StepVolume(s.MasterVolume, d) }),
        new("EffectsVolume", "Effects volume", s => Percent(s.EffectsVolume), (s, d) => s with { EffectsVolume = StepVolume(s.EffectsVolume, d) }),
        new("Mute", "Mute", s => OnOff(s.Mute), (s, _) => s with { Mute = !s.Mute }),
        new("WindowMode", "Window", s => ModeName(s.WindowMode), (s, d) => s with { WindowMode = Cycle(Modes, s.WindowMode, d) }),
        new("WindowSize", "Window size", s => Size(s.WindowWidth, s.WindowHeight), StepSize),
        new("VSync", "Vertical sync", s => OnOff(s.VSync), (s, _) => s with { VSync = !s.VSync }),
        new("FrameRateCap", "Frame-rate cap", s => s.FrameRateCap switch { 0 => "Display", GameSettings.NoFrameRateCap => "None", _ => Number(s.FrameRateCap) }, (s, d) => s with { FrameRateCap = CycleNear(FrameRateCaps, s.FrameRateCap, d) }),
        new("ShowFps", "Show frame rate", s => OnOff(s.ShowFps), (s, _) => s with { ShowFps = !s.ShowFps }),
        new("Ghosts", "Ghost of the best run", s => OnOff(s.Ghosts), (s, _) => s with { Ghosts = !s.Ghosts }),
        new("Shadows", "Shadows", s => OnOff(s.Shadows), (s, _) => s with { Shadows = !s.Shadows }),
        new("DeveloperTools", "Developer tools", s => OnOff(s.DeveloperTools), (s, _) => s with { DeveloperTools = !s.DeveloperTools }),
    ];

    /// <summary>Tenths, so that ten steps from full land on exactly 0 and back on exactly 1.</summary>
    internal static float StepVolume(float volume, int direction) =>
        Math.Clamp(MathF.Round(volume * 10f + direction) / 10f, 0f, 1f);

    private static GameSettings StepSize(GameSettings s, int direction)
    {
        int area = s.WindowWidth * s.WindowHeight;
        int at = Array.FindIndex(WindowSizes, w => w.Width == s.WindowWidth && w.Height == s.WindowHeight);
        if (at < 0)
        {
            // A size of the player's own: the next preset bigger or smaller than it.
            at = direction > 0
                ? Array.FindIndex(WindowSizes, w => w.Width * w.Height > area) - 1
                : Array.FindLastIndex(WindowSizes, w => w.Width * w.Height < area) + 1;
        }
        var next = WindowSizes[((at + direction) % WindowSizes.Length + WindowSizes.Length) % WindowSizes.Length];
        return s with { WindowWidth = next.Width, WindowHeight = next.Height };
    }

    private static T Cycle<T>(T[] values, T current, int direction)
    {
        int at = Math.Max(0, Array.IndexOf(values, current));
        return values[((at + direction) % values.Length + values.Length) % values.Length];
    }

    /// <summary>The next offered cap up or down from <paramref name="current"/>, which may be one of the player's own.</summary>
    private static int CycleNear(int[] values, int current, int direction)
    {
        if (Array.IndexOf(values, current) < 0)
        {
            int above = Array.FindIndex(values, v => v > current);
            int at = direction > 0 ? (above < 0 ? 0 : above) : (above < 0 ? values.Length - 1 : above - 1);
            return values[(at + values.Length) % values.Length];
        }
        return Cycle(values, current, direction);
    }

    private static string Percent(float v) => Number((int)MathF.Round(v * 100f)) + "%";

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string Size(int w, int h) => Number(w) + " x " + Number(h);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string ModeName(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "Borderless",
        WindowMode.Fullscreen => "Full screen",
        _ => "Windowed",
    };
}
