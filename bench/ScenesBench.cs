using System.Diagnostics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.Services;
using Rollout.Platform.UI;
using Rollout.Tools;

namespace Rollout.Bench;

/// <summary>
/// The game's own scenes: the headless frame cost of each (per-frame work plus physics steps, no drawing)
/// while the seeded bot rides, the drawn frame cost in a window when there is a display, the start-up
/// times, and memory after a long session.
/// </summary>
public static class ScenesBench
{
    /// <summary>
    /// The scenes measured: the menu and every level of the catalogue (career levels, parks, the test level); the
    /// environment variable ROLLOUT_BENCH_LEVELS (level names, comma-separated) picks a few of them.
    /// </summary>
    public static IEnumerable<string> Levels()
    {
        var all = SoakBot.ShippedLevels();
        string? only = Environment.GetEnvironmentVariable("ROLLOUT_BENCH_LEVELS");
        if (string.IsNullOrWhiteSpace(only))
        {
            return all;
        }
        var wanted = new HashSet<string>(only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), StringComparer.OrdinalIgnoreCase);
        return all.Where(wanted.Contains);
    }


    public static List<BenchRow> Headless(int frames = 3000)
    {
        var rows = new List<BenchRow>();
        foreach (string level in Levels())
        {
            rows.Add(Measure(level, frames));
        }
        return rows;
    }

    /// <summary>
    /// Every scene drawn in a hidden 1280x720 window with the frame-rate cap lifted, paired with a bare
    /// Raylib-cs loop drawing the same picture the same way (<see cref="BareScene"/>): blocks of frames
    /// alternate between the two, so a busy machine slows both alike, and the engine row's note gives
    /// the ratio of the medians.
    /// </summary>
    public static List<BenchRow> Drawn(int rounds = 6, int framesPerRound = 100)
    {
        var rows = new List<BenchRow>();
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Console.Error.WriteLine("drawn scenes skipped: no display (" + reason + ")");
            return rows;
        }
        foreach (string level in Levels())
        {
            rows.AddRange(MeasureDrawn(level, rounds, framesPerRound));
        }
        return rows;
    }

    private static IEnumerable<BenchRow> MeasureDrawn(string level, int rounds, int framesPerRound)
    {
        using var session = new BenchSession(window: true);
        var engine = session.Engine;
        string scene = session.OpenLevel(level);
        // The start-up fixed the target frame rate to the display's; measure the drawing, not the cap.
        engine.Time.TargetFrameRate = 0;
        var window = (WindowRenderer)engine.Renderer!;
        using var bare = new BareScene(engine, window);
        void Sync() => bare.SyncWithNextEngineFrame();
        var scenery = RenderScene.For(engine);
        // Both engine modes warm up: the builds without shadows are compiled by the renderer on first use.
        scenery.Shadows = false;
        Warmup.Run(engine.RunFrame, minRuns: 60);
        scenery.Shadows = true;
        Warmup.Run(engine.RunFrame, minRuns: 180);
        Sync();
        Warmup.Run(bare.Frame, minRuns: 60, minSeconds: 0.5);

        int n = rounds * framesPerRound;
        var engineTimes = new double[n];
        var bareTimes = new double[n];
        var offTimes = new double[n];
        var passTimes = new double[n];
        var floorTimes = new double[n];
        int redraws = Math.Max(1, framesPerRound / 10);
        var redrawTimes = new double[rounds * redraws];
        long bytes = 0;
        int triangles = 0, calls = 0;
        bool shadows = false;
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            AllocationSampler.Recording = true;
            for (int i = 0; i < framesPerRound; i++)
            {
                long start = Stopwatch.GetTimestamp();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame();
                engineTimes[round * framesPerRound + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                AllocationSampler.Frame(GC.GetAllocatedBytesForCurrentThread() - frameBytes);
            }
            AllocationSampler.Recording = false;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Sync();
            shadows |= bare.Shadows;
            triangles = Math.Max(triangles, bare.Triangles);
            calls = Math.Max(calls, window.LastDrawCalls);
            Time(bare.Frame, bareTimes, round);
            // The depth pass alone, as the bare loop draws it (the floor under it, clear and present, beside it).
            Time(() => bare.ShadowFrame(redrawStill: false), passTimes, round);
            Time(bare.EmptyFrame, floorTimes, round);
            for (int i = 0; i < redraws; i++)
            {
                long start = Stopwatch.GetTimestamp();
                bare.ShadowFrame(redrawStill: true);
                redrawTimes[round * redraws + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            scenery.Shadows = false;
            Time(engine.RunFrame, offTimes, round);
            scenery.Shadows = true;
        }
        void Time(Action frame, double[] times, int round)
        {
            for (int i = 0; i < framesPerRound; i++)
            {
                long start = Stopwatch.GetTimestamp();
                frame();
                times[round * framesPerRound + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var engineRow = BenchRow.FromTimes("drawn " + scene + " engine", engineTimes, bytes / (double)engineTimes.Length);
        var bareRow = BenchRow.FromTimes("drawn " + scene + " bare", bareTimes, 0,
            "same meshes, batches, shader builds, shadow maps and UI calls; up to " + triangles + " triangles, " + calls + " 3D draw calls, " + bare.UiCommands + " UI calls");
        var offRow = BenchRow.FromTimes("drawn " + scene + " engine, shadows off", offTimes, 0);
        yield return engineRow with { Note = (engineRow.MedianMs / bareRow.MedianMs).ToString("0.00", inv) + "x bare; bot riding, vsync off, no frame cap" + (shadows ? ", sun shadows on" : ", no 3D scene") };
        yield return bareRow;
        yield return offRow with { Note = "shadows cost the engine " + (engineRow.MedianMs - offRow.MedianMs).ToString("0.00", inv) + " ms (median on minus median off)" };
        if (shadows)
        {
            double floor = BenchRow.FromTimes("", floorTimes, 0).MedianMs;
            yield return BenchRow.FromTimes("shadow pass " + scene, Less(passTimes, floor), 0,
                "bare loop's depth pass alone: the still map's depths copied back where the moving casters were and those casters drawn, each frame, the still map kept; clear and present (" + floor.ToString("0.00", inv) + " ms) taken off");
            yield return BenchRow.FromTimes("shadow pass " + scene + ", still map redrawn", Less(redrawTimes, floor), 0,
                "as above with the still map drawn again and copied whole, which the engine does once per grid step the camera moves");
        }
    }

    private static double[] Less(double[] times, double floor) => [.. times.Select(t => Math.Max(0, t - floor))];

    /// <summary>
    /// Restarting a level (what a player does after every fall): the time from the request to the new
    /// scene's first frame, and the bytes allocated for it, the engine headless.
    /// </summary>
    public static List<BenchRow> Restarts(int restarts = 12)
    {
        var rows = new List<BenchRow>();
        foreach (string level in Levels().Where(l => l != nameof(Scene.MainMenu)))
        {
            using var session = new BenchSession(window: false);
            var engine = session.Engine;
            string scene = session.OpenLevel(level);
            Warmup.Run(engine.RunFrame, minRuns: 120, minSeconds: 0.2);
            var times = new double[restarts];
            long bytes = 0;
            for (int i = 0; i < restarts + 2; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                LevelManager.I.RestartLevel();
                var loaded = engine.Scenes.ActiveScene;
                while (ReferenceEquals(engine.Scenes.ActiveScene, loaded))
                {
                    engine.RunFrame();
                }
                engine.RunFrame();
                // The first two restarts fill what later ones re-use.
                if (i >= 2)
                {
                    times[i - 2] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                for (int f = 0; f < 30; f++)
                {
                    engine.RunFrame();
                }
            }
            rows.Add(BenchRow.FromTimes("restart " + scene, times, bytes / (double)restarts, "headless; request to the new scene's first frame"));
        }
        return rows;
    }

    private static BenchRow Measure(string level, int frames)
    {
        using var session = new BenchSession(window: false);
        var engine = session.Engine;
        string scene = session.OpenLevel(level);
        // Warm-up: the first seconds load, batch and fill the caches.
        Warmup.Run(engine.RunFrame, minRuns: 180);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        AllocationSampler.Recording = true;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        AllocationSampler.Recording = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return BenchRow.FromTimes("headless frame, " + scene, times, bytes / (double)frames, "bot riding; physics steps included");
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
            using var session = new BenchSession(window);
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
        using var session = new BenchSession(window: false);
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
            using var session = new BenchSession(window: false);
            var clock = Stopwatch.StartNew();
            var report = SoakBot.Run(session.Engine, level, minutes, seed: 11);
            rows.Add(new BenchRow($"soak {minutes:0} simulated min, {report.Scene}", clock.Elapsed.TotalMilliseconds / report.Frames, 0, 0,
                $"{report.Errors.Count} errors, {report.Restarts} restarts, max {report.MaxObjects} objects, max {report.MaxActiveSounds} sounds, managed growth {report.MemoryGrowth / 1024} KiB"));
        }
        return rows;
    }
}
