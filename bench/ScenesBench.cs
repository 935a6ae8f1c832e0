using System.Diagnostics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.Services;
using Rollout.Tools;

namespace Rollout.Bench;

/// <summary>
/// The game's own scenes: the headless frame cost of each (per-frame work plus physics steps, no drawing)
/// while the seeded bot rides, the drawn frame cost in a window when there is a display, the start-up
/// times, and memory after a long session.
/// </summary>
public static class ScenesBench
{
    /// <summary>The scenes measured: the menu, then every shipped career level and park.</summary>
    public static IEnumerable<string> Levels() => SoakBot.ShippedLevels();

    public static List<BenchRow> Headless(int frames = 3000)
    {
        var rows = new List<BenchRow>();
        foreach (string level in Levels())
        {
            rows.Add(Measure(level, frames, window: false));
        }
        return rows;
    }

    public static List<BenchRow> Drawn(int frames = 600)
    {
        var rows = new List<BenchRow>();
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Console.Error.WriteLine("drawn scenes skipped: no display (" + reason + ")");
            return rows;
        }
        foreach (string level in Levels())
        {
            rows.Add(Measure(level, frames, window: true));
        }
        return rows;
    }

    private static BenchRow Measure(string level, int frames, bool window)
    {
        using var session = new Session(window);
        var engine = session.Engine;
        string scene = session.OpenLevel(level);
        if (window)
        {
            // The start-up fixed the target frame rate to the display's; measure the drawing, not the cap.
            engine.Time.TargetFrameRate = 0;
        }
        // Warm-up: the first seconds load, batch and fill the caches.
        for (int i = 0; i < 180; i++)
        {
            engine.RunFrame();
        }
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string what = window ? "drawn frame, 1280x720 window" : "headless frame";
        return BenchRow.FromTimes(what + ", " + scene, times, bytes / (double)frames, window ? "bot riding; vsync off" : "bot riding; physics steps included");
    }

    /// <summary>Start-up to the first frame of the menu, and from the career button to the first frame of the level.</summary>
    public static List<BenchRow> Startup(int runs = 5)
    {
        bool window = DisplayCheck.IsUsable(out _);
        var toMenu = new double[runs];
        var toLevel = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            var clock = Stopwatch.StartNew();
            using var session = new Session(window);
            var engine = session.Engine;
            LaunchOptions.Level = null;
            engine.Scenes.LoadNow("Start");
            while (engine.Scenes.ActiveScene.Name != nameof(Scene.MainMenu))
            {
                engine.RunFrame();
            }
            engine.RunFrame(); // the menu's first drawn frame
            toMenu[r] = clock.Elapsed.TotalMilliseconds;

            engine.Input.Script = InputScript.Parse(engine.Time.FrameCount + " click CareerButton");
            clock.Restart();
            while (!engine.Scenes.ActiveScene.Name.StartsWith(LevelManager.CareerLevel, StringComparison.Ordinal) && clock.Elapsed.TotalSeconds < 10)
            {
                engine.RunFrame();
            }
            engine.RunFrame();
            toLevel[r] = clock.Elapsed.TotalMilliseconds;
        }
        string how = window ? " (window)" : " (headless)";
        return
        [
            BenchRow.FromTimes("start-up: engine created to the menu's first frame" + how, toMenu, 0, "in process; add the runtime's own start (see note below)"),
            BenchRow.FromTimes("career button to the level's first frame" + how, toLevel, 0, ""),
        ];
    }

    /// <summary>Ten (or more) simulated minutes of the bot in one level: resident and managed memory at the end.</summary>
    public static List<BenchRow> Memory(double minutes = 10, string level = "career_level_0")
    {
        using var session = new Session(window: false);
        var clock = Stopwatch.StartNew();
        var report = SoakBot.Run(session.Engine, level, minutes, seed: 7);
        double ms = clock.Elapsed.TotalMilliseconds;
        long resident = Process.GetCurrentProcess().WorkingSet64;
        return
        [
            new BenchRow($"memory after {minutes:0} simulated minutes of {level}", ms / report.Frames, 0, 0,
                $"resident {resident / (1024 * 1024)} MiB, managed {report.MemoryAtEnd / (1024 * 1024.0):0.0} MiB, growth after warm-up {report.MemoryGrowth / 1024} KiB, {report.Errors.Count} errors, max {report.MaxObjects} objects"),
        ];
    }

    /// <summary>The soak of every level, <paramref name="minutes"/> simulated minutes each.</summary>
    public static List<BenchRow> Soak(double minutes = 30)
    {
        var rows = new List<BenchRow>();
        foreach (string level in Levels())
        {
            using var session = new Session(window: false);
            var clock = Stopwatch.StartNew();
            var report = SoakBot.Run(session.Engine, level, minutes, seed: 11);
            rows.Add(new BenchRow($"soak {minutes:0} simulated min, {report.Scene}", clock.Elapsed.TotalMilliseconds / report.Frames, 0, 0,
                $"{report.Errors.Count} errors, {report.Restarts} restarts, max {report.MaxObjects} objects, max {report.MaxActiveSounds} sounds, managed growth {report.MemoryGrowth / 1024} KiB"));
        }
        return rows;
    }

    /// <summary>An engine over the game's content, headless or with a hidden window, and its own data folder.</summary>
    private sealed class Session : IDisposable
    {
        private readonly string data = Path.Combine(Path.GetTempPath(), "rollout-bench-data-" + Guid.NewGuid().ToString("N"));

        public Session(bool window)
        {
            Directory.CreateDirectory(data);
            Engine = GameHost.CreateEngine();
            PersistentData.Folder = data;
            Log.EchoToConsole = false;
            GameRandom.Seed(1);
            if (window)
            {
                var renderer = WindowRenderer.Open(Engine, new WindowOptions { Hidden = true, VSync = false });
                Engine.Renderer = renderer;
                Engine.Time.TargetFrameRate = 0;
            }
            else
            {
                Engine.FixedFrameDuration = 1f / 60f;
            }
        }

        public Engine Engine { get; }

        /// <summary>Starts the level through the start scene, with the bot at the keys; returns the scene's name.</summary>
        public string OpenLevel(string level)
        {
            var bot = SoakBot.Driver(seed: 3);
            Engine.InputDevice = bot;
            LaunchOptions.Level = level == nameof(Scene.MainMenu) ? null : level;
            Engine.Scenes.LoadNow("Start");
            for (int i = 0; i < 600 && Engine.Scenes.ActiveScene.Name == "Start"; i++)
            {
                Engine.RunFrame();
            }
            return Engine.Scenes.ActiveScene.Name;
        }

        public void Dispose()
        {
            Engine.Dispose();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
