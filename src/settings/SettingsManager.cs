using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.Services;

namespace Rollout.Settings;

/// <summary>
/// Owns the player's settings for the run: loads "settings.json" from the data folder when the start scene
/// is created, before any other component's first frame, applies them (sound, window, frame rate, shadows) and
/// applies every change at once. "ToggleFullscreen" (F11) and Alt+Enter switch between a window and the full screen, in every
/// scene and while paused. Lives across every scene change.
/// </summary>
/// <remarks>
/// Scenes run without the start scene (tests, tools) see the defaults through <see cref="CurrentOrDefault"/>.
/// </remarks>
public sealed class SettingsManager : MonoSingleton<SettingsManager>, IFrameUpdate, IRunsWhilePaused
{
    private static readonly GameSettings Defaults = new();

    private SettingsStore? store;
    private (WindowMode Mode, int Width, int Height) appliedWindow;

    public SettingsStore Store => store ?? throw new InvalidOperationException("The settings are not loaded yet.");

    /// <summary>The settings in force: the player's when the start scene made them, else the defaults.</summary>
    public static GameSettings CurrentOrDefault => Exists && I.store is { } s ? s.Current : Defaults;

    /// <summary>The developer tools show: switched on in the settings, or by <c>--dev</c> for this run.</summary>
    public static bool DeveloperToolsShown => LaunchOptions.DeveloperTools || CurrentOrDefault.DeveloperTools;

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        store = new SettingsStore(PersistentData.PathOf(SettingsStore.FileName));
        store.Load();
        store.Changed += OnChanged;
        ApplyWindow(store.Current, startUp: true);
    }

    protected override void OnFirstFrame() => Apply(Store.Current);

    protected override void Dispose()
    {
        if (store != null)
        {
            store.Changed -= OnChanged;
        }
    }

    public void OnFrame()
    {
        ControlBindings.EnsureMenuActions(Engine, Store.Current.Bindings);
        // A key pressed for the controls screen is that screen's, even F11.
        if (ControlsPanel.AnyTakesKeys(Engine))
        {
            return;
        }
        // Alt+Enter is the desktop's own chord for the same switch: a pair of keys, not a rebindable binding.
        var input = Engine.Input;
        bool alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        if (Engine.Actions[ControlActions.ToggleFullscreen].Pressed || (alt && input.WasPressed(Key.Enter)))
        {
            Store.Update(s => s with { WindowMode = s.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed });
        }
    }

    /// <summary>
    /// Frames per second to aim for (0: as many as the machine draws): <c>--fps</c> when given, else the
    /// settings' cap, else the display's rate and at least 60.
    /// </summary>
    public static int TargetFrameRate(GameSettings settings, int displayRefreshRate) =>
        LaunchOptions.FrameRateCap ?? settings.FrameRateCap switch
        {
            GameSettings.NoFrameRateCap => 0,
            > 0 => settings.FrameRateCap,
            _ => EntryPoint.TargetFrameRateFor(displayRefreshRate),
        };

    private void OnChanged(GameSettings settings)
    {
        ApplyWindow(settings, startUp: false);
        Apply(settings);
    }

    private void Apply(GameSettings settings)
    {
        if (Engine.Audio is { } audio)
        {
            audio.MasterVolume = settings.Mute ? 0f : settings.MasterVolume;
        }
        if (SoundManager.Exists)
        {
            SoundManager.I.EffectsVolume = settings.Mute ? 0f : settings.EffectsVolume;
        }
        Time.TargetFrameRate = TargetFrameRate(settings, Display.RefreshRate);
        RenderScene.For(Engine).Shadows = settings.Shadows;
    }

    private void ApplyWindow(GameSettings settings, bool startUp)
    {
        if (Engine.Window is not { } window)
        {
            return;
        }
        window.SetVSync(settings.VSync);
        // A size given on the command line holds for the run until the player picks another mode or size:
        // a change of volume or vsync leaves the window as it is.
        var wanted = (settings.WindowMode, settings.WindowWidth, settings.WindowHeight);
        bool changed = wanted != appliedWindow;
        appliedWindow = wanted;
        if (startUp ? !LaunchOptions.WindowFromCommandLine : changed)
        {
            window.SetMode(settings.WindowMode, settings.WindowWidth, settings.WindowHeight);
        }
    }
}
