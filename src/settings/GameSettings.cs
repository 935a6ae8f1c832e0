using System.Globalization;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Settings;

/// <summary>
/// The player's settings as kept in "settings.json". Every value has its default here, so a file written by
/// an older game (a field missing) reads as that default.
/// </summary>
/// <remarks>
/// To add a setting: a parameter with its default at the end, and, when some values make no sense, a rule
/// in <see cref="Clamped"/>. The JSON name is the parameter's name in camelCase. Parameters rather than
/// init properties: the generated JSON reader keeps a missing parameter's default, but would set a missing
/// init property to zero.
/// </remarks>
/// <param name="MasterVolume">Every sound, 0 (silent) to 1.</param>
/// <param name="EffectsVolume">The game's sound effects (rolling, landing, grinding...), 0 to 1, under the master volume.</param>
/// <param name="WindowWidth">Size of the window in windowed mode, in pixels.</param>
/// <param name="FrameRateCap">Frames per second at most; 0 follows the display (its refresh rate, at least 60);
/// <see cref="NoFrameRateCap"/> (-1) lifts the cap (with vertical sync on, the display still paces the frames).</param>
/// <param name="ShowFps">Shows the frame-rate counter in a corner.</param>
/// <param name="DeveloperTools">The developers' tuning panel and its toggle; off for players.</param>
/// <param name="Bindings">The player's own bindings, per action name the binding texts ("Space", "RightFaceDown",
/// "RightTrigger&gt;0.5"); an action not named here keeps the shipped ones. Null: all shipped.</param>
/// <param name="Ghosts">Shows the ghost of the best run on a career level that has one.</param>
/// <param name="Shadows">The sun casts shadows (in a window); off for a machine that draws too slowly with them.</param>
public sealed record GameSettings(
    float MasterVolume = 1f,
    float EffectsVolume = 1f,
    bool Mute = false,
    WindowMode WindowMode = WindowMode.Windowed,
    int WindowWidth = 1280,
    int WindowHeight = 720,
    bool VSync = true,
    int FrameRateCap = 0,
    bool ShowFps = false,
    bool DeveloperTools = false,
    Dictionary<string, string[]>? Bindings = null,
    bool Ghosts = true,
    bool Shadows = true)
{
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 240;
    public const int MaxWindowSide = 8192;
    public const int MinFrameRateCap = 30;
    public const int MaxFrameRateCap = 1000;

    /// <summary>The frame-rate cap that is none: as many frames as the machine draws.</summary>
    public const int NoFrameRateCap = -1;

    /// <summary>
    /// These settings with every out-of-range value brought into range; each value changed is described in
    /// <paramref name="changes"/> ("masterVolume 3 -> 1").
    /// </summary>
    public GameSettings Clamped(List<string> changes)
    {
        var s = this;
        s = s with { MasterVolume = Clamp(changes, "masterVolume", s.MasterVolume, 0f, 1f) };
        s = s with { EffectsVolume = Clamp(changes, "effectsVolume", s.EffectsVolume, 0f, 1f) };
        if (!Enum.IsDefined(s.WindowMode))
        {
            changes.Add("windowMode " + ((int)s.WindowMode).ToString(CultureInfo.InvariantCulture) + " -> " + WindowMode.Windowed);
            s = s with { WindowMode = WindowMode.Windowed };
        }
        s = s with { WindowWidth = Clamp(changes, "windowWidth", s.WindowWidth, MinWindowWidth, MaxWindowSide) };
        s = s with { WindowHeight = Clamp(changes, "windowHeight", s.WindowHeight, MinWindowHeight, MaxWindowSide) };
        if (s.FrameRateCap is not (0 or NoFrameRateCap))
        {
            s = s with { FrameRateCap = Clamp(changes, "frameRateCap", s.FrameRateCap, MinFrameRateCap, MaxFrameRateCap) };
        }
        if (s.Bindings != null)
        {
            s = s with { Bindings = CheckedBindings(changes, s.Bindings) };
        }
        return s;
    }

    /// <summary>
    /// The bindings without unknown actions and texts that are no binding; each one left out is a change. An
    /// action left with none of its texts keeps the shipped bindings; one the player emptied stays empty.
    /// </summary>
    private static Dictionary<string, string[]>? CheckedBindings(List<string> changes, Dictionary<string, string[]> table)
    {
        bool clean = true;
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, texts) in table)
        {
            if (ControlActions.Find(name) == null)
            {
                changes.Add("bindings." + name + " left out (no such action)");
                clean = false;
                continue;
            }
            var good = new List<string>();
            foreach (string? text in texts ?? [])
            {
                if (text != null && InputBinding.TryParse(text, out _, out _))
                {
                    good.Add(text);
                }
                else
                {
                    changes.Add("bindings." + name + " \"" + text + "\" left out (not a key, gamepad button or axis)");
                    clean = false;
                }
            }
            // Nothing usable left: the shipped bindings stand in rather than none at all.
            if (good.Count > 0 || (texts ?? []).Length == 0)
            {
                result[name] = [.. good];
            }
        }
        return clean ? table : result;
    }

    private static float Clamp(List<string> changes, string name, float value, float min, float max)
    {
        float clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            changes.Add(name + " " + value.ToString(CultureInfo.InvariantCulture) + " -> " + clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }

    private static int Clamp(List<string> changes, string name, int value, int min, int max)
    {
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            changes.Add(name + " " + value.ToString(CultureInfo.InvariantCulture) + " -> " + clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }
}
