/*
 * Runs the whole game through GameHost.Run without a real window, driven by a script of timed
 * clicks and keys, and judges it from outside. Run writes the script, hooks the log as soon as the
 * engine is created and returns the exit code. Log lines gather in one list across the runs of a
 * test, and Errors filters it. What only the live engine knows has to be copied out in the
 * finishing callback; the rest is read from the data folder or the HeadlessWindow afterwards.
 */
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using Rollout.Settings;

namespace Rollout.Tests;

/// <summary>The shell as the command line runs it, headless, in a data folder of its own: --dev, quitting, the settings file.</summary>
public sealed class ShellRunTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "rollout-shell-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public ShellRunTests() => Directory.CreateDirectory(data);

    public void Dispose() => Directory.Delete(data, recursive: true);

    private IEnumerable<string> Errors
    {
        get
        {
            lock (lines)
            {
                // ToArray runs the query while the lock is held; a lazy query would read the list
                // after its release.
                return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
            }
        }
    }

    private void OnLine(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    /// <summary>
    /// Script lines begin with the frame they act on, so frames must exceed the last of them: a
    /// click at frame 62 needs a run of 70. A null level starts in the menu, and a null window
    /// leaves the engine without one.
    /// </summary>
    private int Run(string script, bool dev = false, string? level = "career_level_0", long frames = 120,
        HeadlessWindow? window = null, bool windowSizeGiven = false, Action<Engine>? finishing = null)
    {
        string file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script);
        var options = new GameOptions
        {
            Headless = true, Frames = frames, DataDir = data, Seed = 3, Level = level, Script = file, Dev = dev, WindowSizeGiven = windowSizeGiven,
        };
        return GameHost.Run(options,
            created: engine =>
            {
                var log = EngineLog.Of(engine);
                log.EchoToConsole = false;
                log.LineWritten += OnLine;
                engine.Window = window;
            },
            finishing);
    }

    // Then a setting that is not the window's changes: the window stays as it is.
    private const string OtherSettingChanged = "60 click SettingsButton\n62 click ShowFpsMore";

    [Theory]
    [InlineData(false, "", WindowMode.Fullscreen)]
    [InlineData(true, "", WindowMode.Windowed)]
    [InlineData(false, OtherSettingChanged, WindowMode.Fullscreen)]
    [InlineData(true, OtherSettingChanged, WindowMode.Windowed)]
    public void SettingsFile_AppliesToTheWindowAtStartUp_UnlessTheCommandLineGaveASize(bool windowSizeGiven, string script, WindowMode expected)
    {
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName),
            "{ \"windowMode\": \"Fullscreen\", \"windowWidth\": 1600, \"windowHeight\": 900, \"vSync\": false }");
        var window = new HeadlessWindow();

        Assert.Equal(0, Run(script, level: null, frames: 70, window: window, windowSizeGiven: windowSizeGiven));
        // Shows that the scripted clicks really changed and saved a setting; otherwise the rows
        // with OtherSettingChanged would prove no more than the empty ones.
        Assert.Equal(script.Length > 0, new SettingsStore(Path.Combine(data, SettingsStore.FileName)).Load().ShowFps);

        Assert.Equal(expected, window.Mode);
        // 1280 by 720 is what HeadlessWindow starts with, so a size from the command line means
        // the file's size and mode are not applied.
        Assert.Equal(windowSizeGiven ? (1280, 720) : (1600, 900), window.WindowedSize);
        // VSync starts as null, on which Assert.False fails, so the file's value must have been
        // set even when the window size was given.
        Assert.False(window.VSync);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The data folder refuses the settings file: its mode, except for root, who writes through modes; then a
    /// folder squats on this process's temporary name for it.
    /// </summary>
    private void RefuseSettingsWrites()
    {
        if (!OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        Directory.CreateDirectory(DataFile.TemporaryPathOf(Path.Combine(data, SettingsStore.FileName)));
    }

    [Fact]
    public void ReadOnlyDataFolder_SettingsChangesApplyForTheRun_WithOneErrorLine_AndTheGameGoesOn()
    {
        RefuseSettingsWrites();
        long framesRun = 0;
        bool muted = false;
        try
        {
            Assert.Equal(0, Run("20 click SettingsButton\n30 click MasterVolumeLess\n40 click MuteMore\n50 click SettingsBackButton\n60 click CareerButton",
                level: null, frames: 200, finishing: engine =>
                {
                    framesRun = engine.Time.FrameCount;
                    muted = SettingsManager.I.Store.Current.Mute;
                }));
        }
        finally
        {
            // Dispose deletes the folder and needs write permission for it, so the mode is
            // restored even when the run throws.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Assert.Equal(200, framesRun);
        Assert.True(muted);
        string settings = Path.Combine(data, SettingsStore.FileName);
        // The script changes the volume and the mute, but only one failed save may be reported.
        // The next check rejects other errors that mention settings and lets unrelated ones pass.
        Assert.Single(Errors, e => e.StartsWith("Cannot save the settings to " + settings + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.Contains("settings", StringComparison.Ordinal) && !e.StartsWith("Cannot save the settings", StringComparison.Ordinal));
        Assert.False(File.Exists(settings));
        Assert.Contains(lines, l => l.Message.Contains("level_opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// Either the command line or the settings file is enough to show the button; with neither it
    /// stays hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void TuningToggle_ShowsOnlyWithTheDeveloperTools(bool dev, bool inSettings, bool shown)
    {
        if (inSettings)
        {
            File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{ \"developerTools\": true }");
        }

        Assert.Equal(0, Run("30 click TuningToggleButton\n", dev));

        // A click on something not shown logs an error and the run still ends with 0, so this
        // line, not the exit code, tells whether the button was there.
        string missing = "Scripted click at frame 30: no UI object named \"TuningToggleButton\" is shown";
        Assert.Equal(shown ? [] : [missing], Errors);
    }

    [Theory]
    [InlineData(null, "30 click QuitButton")]
    [InlineData("career_level_0", "20 down Escape\n21 up Escape\n30 click QuitButton")]
    public void QuitButton_ExitsWithCodeZero_BeforeTheFrameLimit_SavingNothingNew(string? level, string script)
    {
        // A first run makes the career's file; the second, quitting from the menu or the pause menu, leaves it be.
        Assert.Equal(0, Run("", level: null, frames: 60));
        byte[] saved = File.ReadAllBytes(Path.Combine(data, UserData.FileName));
        // Drops the first run's lines, so that the check for errors below covers only the run that
        // quits.
        lines.Clear();

        Assert.Equal(0, Run(script, level: level, frames: 100_000));

        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, UserData.FileName)));
        // No setting was changed, so quitting must not create a settings file either.
        Assert.False(File.Exists(Path.Combine(data, SettingsStore.FileName)));
        Assert.Empty(Errors);
    }
}
