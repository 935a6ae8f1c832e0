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

    private int Run(string script, bool dev = false, string? level = "career_level_0", long frames = 120)
    {
        string file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script);
        return GameHost.Run(new GameOptions { Headless = true, Frames = frames, DataDir = data, Seed = 3, Level = level, Script = file, Dev = dev },
            created: engine =>
            {
                var log = EngineLog.Of(engine);
                log.EchoToConsole = false;
                log.LineWritten += OnLine;
            },
            finishing: null);
    }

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
        lines.Clear();

        Assert.Equal(0, Run(script, level: level, frames: 100_000));

        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, UserData.FileName)));
        Assert.False(File.Exists(Path.Combine(data, SettingsStore.FileName)));
        Assert.Empty(Errors);
    }
}
