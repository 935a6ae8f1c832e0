using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Tests;

/// <summary>
/// The settings panel and the main menu's new buttons, played from the game's start with scripted clicks and
/// keys: each change applies at once to the sound, the window, the frame rate and the shadows, and is kept in settings.json.
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly FlowGame game = new();
    private readonly HeadlessWindow window = new();
    private readonly HeadlessAudio audio = new();

    public SettingsPanelTests()
    {
        game.Engine.Window = window;
        game.Engine.Audio = audio;
        game.StartToMenu();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Also returns inactive objects, which the tests rely on when they check that ActiveSelf is
    /// false. An unknown name gives null despite the "!", and the test then fails where the result
    /// is used.
    /// </summary>
    private SceneObject Find(string name) => game.Engine.Scenes.Find(name)!;

    private GameSettings Current => SettingsManager.I.Store.Current;

    /// <summary>
    /// Builds a new store on each read, so it shows what is on disk and cannot be satisfied by
    /// values held in memory.
    /// </summary>
    private GameSettings Saved => new SettingsStore(Path.Combine(game.DataDir, SettingsStore.FileName)).Load();

    /// <summary>
    /// Presses the keys together and releases them one frame later. At frame 120, LeftAlt and Enter
    /// give "120 down LeftAlt", "120 down Enter", "121 up LeftAlt", "121 up Enter"; three frames
    /// then play the press, the release and one more. The current frame count is needed because
    /// script lines name absolute frames.
    /// </summary>
    private void Press(params Key[] keys)
    {
        long f = game.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(
            string.Join("\n", keys.Select(k => f + " down " + k).Concat(keys.Select(k => f + 1 + " up " + k))), "test");
        game.Frames(3);
    }

    public static TheoryData<string, string, string> Screens => new()
    {
        // button that opens a screen, the screen, its own way back
        { "SandboxButton", "SandboxScreen", "BackButton" },
        { "SettingsButton", "SettingsPanel", "SettingsBackButton" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void SubScreen_GoesBackWithItsButtonOrEscape_AndEscapeOnTheMainScreenDoesNothing(string open, string screen, string back)
    {
        // The second round opens the screen again after the first way out, so it also shows that
        // leaving does not spoil reopening.
        foreach (var leave in new Action[] { () => game.Click(back), () => Press(Key.Escape) })
        {
            game.Click(open);
            Assert.True(Find(screen).ActiveSelf);
            Assert.False(Find("MenuScreen").ActiveSelf);
            leave();
            Assert.False(Find(screen).ActiveSelf);
            Assert.True(Find("MenuScreen").ActiveSelf);
        }
        // No sub-screen is open now, so Escape has nothing to go back from: it must not hide the
        // menu, change the scene or quit.
        Press(Key.Escape);
        Assert.True(Find("MenuScreen").ActiveSelf);
        Assert.Equal("MainMenu", game.SceneName);
        Assert.False(game.Engine.QuitRequested);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void MainMenu_ShowsTheGamesVersionInItsCorner()
    {
        Assert.Equal("v" + GameVersion.Text, Find("VersionText").GetComponent<TextLabel>()!.Text);
        // Three groups of digits parted by dots, such as 1.2.3, with no suffix.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);
    }

    [Fact]
    public void QuitButton_EndsTheRun_SavingNothingNew()
    {
        // Path plus last write time reveals a file rewritten with equal content too. Sorted, since
        // GetFiles promises no order.
        string[] before = Directory.GetFiles(game.DataDir).Select(f => f + ":" + File.GetLastWriteTimeUtc(f).Ticks).Order().ToArray();
        game.Click("QuitButton");
        Assert.True(game.Engine.QuitRequested);
        // With no setting changed, the file does not exist at all: neither the start-up nor
        // quitting writes the defaults.
        Assert.False(File.Exists(Path.Combine(game.DataDir, SettingsStore.FileName)));
        Assert.Equal(before, Directory.GetFiles(game.DataDir).Select(f => f + ":" + File.GetLastWriteTimeUtc(f).Ticks).Order().ToArray());
    }

    /// <summary>
    /// Each case starts from the defaults. Volumes move by 0.1 and stop at the ends: twelve clicks
    /// down still give 0, and going up from 1 stays 1. Choice rows wrap: one step back from
    /// Windowed is Fullscreen, and the frame-rate cap goes back to -1, then 240. Three volume steps
    /// must read exactly "0.7", with no rounding residue.
    /// </summary>
    public static TheoryData<string, int, string> Rows => new()
    {
        // button, clicks, the settings that follow (as the file keeps them)
        { "MasterVolumeLess", 3, "masterVolume 0.7" },
        { "MasterVolumeMore", 2, "masterVolume 1" },
        { "EffectsVolumeLess", 10, "effectsVolume 0" },
        { "EffectsVolumeLess", 12, "effectsVolume 0" },
        { "MuteMore", 1, "mute True" },
        { "MuteLess", 2, "mute False" },
        { "WindowModeMore", 1, "windowMode Borderless" },
        { "WindowModeMore", 2, "windowMode Fullscreen" },
        { "WindowModeLess", 1, "windowMode Fullscreen" },
        { "WindowSizeMore", 1, "windowWidth 1366 windowHeight 768" },
        { "WindowSizeLess", 2, "windowWidth 2560 windowHeight 1440" },
        { "VSyncMore", 1, "vSync False" },
        { "FrameRateCapMore", 3, "frameRateCap 120" },
        { "FrameRateCapLess", 1, "frameRateCap -1" },
        { "FrameRateCapLess", 2, "frameRateCap 240" },
        { "ShowFpsMore", 1, "showFps True" },
        { "GhostsMore", 1, "ghosts False" },
        { "ShadowsMore", 1, "shadows False" },
        { "ShadowsLess", 2, "shadows True" },
        { "DeveloperToolsMore", 1, "developerTools True" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void SettingsRow_ChangesTheSettingAtOnce_AndKeepsItInTheFile(string button, int clicks, string expected)
    {
        game.Click("SettingsButton");
        for (int i = 0; i < clicks; i++)
        {
            game.Click(button);
        }

        // The text is name and value pairs, hence the step of two: the window size row changes
        // width and height in one click.
        string[] parts = expected.Split(' ');
        for (int i = 0; i < parts.Length; i += 2)
        {
            Assert.Equal(parts[i + 1], Field(Current, parts[i]));
            Assert.Equal(parts[i + 1], Field(Saved, parts[i]));
        }
        // The row shows what is in force.
        string row = button[..^4];
        // "Less" and "More" both have four letters, so cutting four turns "MuteMore" into "Mute",
        // the name shared by the row in the scene and its entry in SettingsRows.
        var shown = Find(row).Transform.Find("Value")!.SceneObject.GetComponent<TextLabel>()!.Text;
        Assert.Equal(SettingsRows.All.Single(r => r.Name == row).Show(Current), shown);
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>
    /// Looks the property up by its name in the file: "windowWidth" becomes WindowWidth. The
    /// invariant culture keeps 0.7 from turning into "0,7" on some machines; booleans come out as
    /// "True" and "False".
    /// </summary>
    private static string Field(GameSettings s, string json) =>
        Convert.ToString(typeof(GameSettings).GetProperty(char.ToUpperInvariant(json[0]) + json[1..])!.GetValue(s), System.Globalization.CultureInfo.InvariantCulture)!;

    [Fact]
    public void Changes_ReachTheSoundTheWindowTheFrameRateAndTheShadows()
    {
        var scene = Platform.Render.RenderScene.For(game.Engine);
        Assert.True(scene.Shadows);
        game.Click("SettingsButton");
        game.Click("ShadowsMore");
        Assert.False(scene.Shadows);
        game.Click("MasterVolumeLess");
        Assert.Equal(0.9f, audio.MasterVolume);
        game.Click("EffectsVolumeLess");
        SoundManager.I.PlaySound("Land", loop: false, throughScenes: false);
        // Master and effects volume both stand at 0.9 here, so 0.9 and not 0.81 shows that the mix
        // volume leaves the master out.
        Assert.Equal(0.9f, Assert.Single(SoundManager.I.ActiveSounds).MixVolume);
        game.Click("MuteMore");
        Assert.Equal(0f, audio.MasterVolume);
        // Muting silences the sound but does not stop it: it is still the one active sound.
        Assert.Equal(0f, Assert.Single(SoundManager.I.ActiveSounds).HeardVolume);

        game.Click("WindowSizeMore");
        Assert.Equal((1366, 768), window.WindowedSize);
        game.Click("WindowModeMore");
        Assert.Equal(WindowMode.Borderless, window.Mode);
        game.Click("VSyncMore");
        Assert.False(window.VSync);
        game.Click("FrameRateCapMore");
        Assert.Equal(30, game.Engine.Time.TargetFrameRate);
        game.Click("FrameRateCapLess");
        Assert.Equal(60, game.Engine.Time.TargetFrameRate);
        // The last choice lifts the cap.
        game.Click("FrameRateCapLess");
        // The lifted cap, kept as -1 in the settings, reaches the engine's time as 0.
        Assert.Equal(0, game.Engine.Time.TargetFrameRate);
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>
    /// The keys go to Borderless, not to Fullscreen, and the second press returns to Windowed. Each
    /// switch is also checked in the file, as a change made in the panel would be.
    /// </summary>
    [Theory]
    [InlineData(Key.F11)]
    [InlineData(Key.LeftAlt, Key.Enter)]
    [InlineData(Key.RightAlt, Key.Enter)]
    public void FullScreenKeys_SwitchBetweenWindowAndFullScreen_AndAreKept(params Key[] keys)
    {
        Press(keys);
        Assert.Equal(WindowMode.Borderless, window.Mode);
        Assert.Equal(WindowMode.Borderless, Saved.WindowMode);
        Press(keys);
        Assert.Equal(WindowMode.Windowed, window.Mode);
        Assert.Equal(WindowMode.Windowed, Saved.WindowMode);
    }

    /// <summary>
    /// Enter is half of the Alt+Enter shortcut and must not trigger it alone.
    /// </summary>
    [Fact]
    public void EnterAlone_LeavesTheWindowAsItIs()
    {
        Press(Key.Enter);
        Assert.Equal(WindowMode.Windowed, window.Mode);
    }

    [Fact]
    public void ShowFps_PutsTheCounterInEveryScene_AndHidingItTakesItAway()
    {
        var fps = Find("FpsText");
        Assert.False(fps.ActiveInHierarchy);
        game.Click("SettingsButton");
        game.Click("ShowFpsMore");
        // Gives the counter enough frames to put a figure in its label before the text is
        // compared.
        game.Frames(40);
        Assert.True(fps.ActiveInHierarchy);
        Assert.Equal("60 FPS", fps.GetComponent<TextLabel>()!.Text);

        LevelManager.I.StartLevel("career_level_0");
        game.Frames(3);
        // Looked up again, because the level is another scene and "fps" still points at the menu's
        // counter.
        Assert.True(Find("FpsText").ActiveInHierarchy);
        // Changes the store directly, with no click, so the counter has to follow the setting
        // itself and not the button; one frame is enough for that.
        SettingsManager.I.Store.Update(s => s with { ShowFps = false });
        game.Frames(1);
        Assert.False(Find("FpsText").ActiveInHierarchy);
    }

    [Fact]
    public void DeveloperTools_OffByDefault_HideTheTuningPanel_AndTheSettingShowsItInTheLevel()
    {
        LevelManager.I.StartLevel("career_level_0");
        game.Frames(3);
        Assert.False(Find("Tuning").ActiveSelf);

        // Switched on from the pause menu's settings, the panel and its toggle appear at once.
        Press(Key.Escape);
        game.Click("SettingsButton");
        game.Click("DeveloperToolsMore");
        // Checked while the settings are still open, before any scene change or return to play
        // could have refreshed it.
        Assert.True(Find("Tuning").ActiveSelf);
        // The first Escape leaves the settings for the pause menu, the second closes that, so the
        // toggle button in the level can be clicked.
        Press(Key.Escape);
        Press(Key.Escape);
        game.Click("TuningToggleButton");
        // Two levels of visibility: the setting shows "Tuning", and the toggle button then opens
        // "TuningPanel".
        Assert.True(Find("TuningPanel").ActiveSelf);
        Assert.Empty(game.Harness.Errors);
    }
}
