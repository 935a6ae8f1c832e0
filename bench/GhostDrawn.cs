using System.Diagnostics;
using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.Services;
using Rollout.Platform.Input;

namespace Rollout.Bench;

/// <summary>The ghost's cost in the drawn frames of the first career level: shown against hidden, in alternating blocks.</summary>
public static class GhostDrawn
{
    /// <summary>How the bench's copies of the ghost stand: one ghost alone, ten at the ghost's place, or ten apart.</summary>
    public enum Copies
    {
        One,
        Stacked,
        Spread,
    }

    /// <summary>
    /// The ghost's cost in a drawn frame: the first career level played by its completion script, with the ghost of
    /// the same run riding where the rider rides, stopped (the engine paused: the same picture frame after frame, so
    /// the machine's noise is all that differs) at moments along the run. At each stop, after a warm-up, pairs of
    /// blocks with the ghost shown and hidden (which goes first alternates); in every shown frame the ghost's body
    /// moves a little, as it does in every physics step of a ride, so its placement on the GPU is renewed too. The
    /// cost is the median over all pairs of the difference of the two blocks' medians, given with the interval that
    /// holds the true median with 95% odds (from the ranks of the differences, whatever their spread), and the same
    /// for the processor time of all the game's threads and of the game's own thread (where the draw calls, the
    /// vertices and the triangles' set-up are worked), which the machine's load moves far less than the wall time.
    /// </summary>
    /// <remarks>
    /// Ten copies multiply the cost above the machine's noise and the row divides it again. Stacked at the ghost's
    /// place, the ten are shaded ten deep in the same tiles, one after the other by the one thread that owns each
    /// tile: pixel work a lone ghost never has. Spread (five across, two rows, far enough apart that no tile of the
    /// software renderer holds two), each copy shades its own tiles, as a lone ghost does; what the ten still share
    /// is the one switch to their program a frame, which the lone ghost's row pays in full.
    /// </remarks>
    public static IEnumerable<BenchRow> Run(Copies copies, int pairsPerStop, int stops = 12, int framesPerBlock = 10, int settleFrames = 2)
    {
        int ghosts = copies == Copies.One ? 1 : 10;
        string data = Path.Combine(Path.GetTempPath(), "rollout-bench-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        const string level = "career_level_0";
        string script = CompletionScript();
        // The level's completion script, played headless, leaves a best time and its ghost; the drawn run plays it
        // again step for step (a fixed frame length), so the ghost rides where the rider rides, always in view.
        using (var recorder = GameHost.CreateEngine())
        {
            PersistentData.Folder = data;
            Log.EchoToConsole = false;
            recorder.FixedFrameDuration = 1f / 60f;
            LaunchOptions.Level = level;
            recorder.Input.Script = InputScript.Load(script);
            recorder.Scenes.LoadNow("Start");
            string ghostFile = Path.Combine(data, GhostStore.FolderName, level + GhostStore.Extension);
            for (int i = 0; i < 3000 && !File.Exists(ghostFile); i++)
            {
                recorder.RunFrame();
            }
            if (!File.Exists(ghostFile))
            {
                throw new InvalidOperationException("the completion script of " + level + " left no ghost");
            }
        }
        var engine = GameHost.CreateEngine();
        try
        {
            PersistentData.Folder = data;
            Log.EchoToConsole = false;
            var window = WindowRenderer.Open(engine, new WindowOptions { Hidden = true, VSync = false });
            engine.Renderer = window;
            engine.FixedFrameDuration = 1f / 60f;
            LaunchOptions.Level = level;
            engine.Input.Script = InputScript.Load(script);
            // The script counts the engine's frames, the paused ones too: held back while the bench stands still and
            // shifted by the frames stood, it rides the run the ghost recorded, the ghost beside the rider throughout.
            var commands = File.ReadAllLines(script).Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0)
                .Select(l => (Frame: long.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture), Line: l[l.IndexOf(' ')..])).ToArray();
            long stood = 0;
            engine.Scenes.LoadNow("Start");
            for (int i = 0; i < 600 && (!CareerRun.Exists || CareerRun.I.Ghost == null); i++)
            {
                engine.RunFrame();
            }
            engine.Time.TargetFrameRate = 0;
            var ghost = CareerRun.I.Ghost ?? throw new InvalidOperationException("no ghost shown");
            var shown = new List<GhostRider> { ghost };
            var template = engine.Content.LoadTemplate(CareerRun.GhostTemplate)!;
            for (int i = 1; i < ghosts; i++)
            {
                var copy = template.Instantiate(ghost.Transform.Position, ghost.Transform.Rotation)!.GetComponent<GhostRider>()!;
                copy.Play(ghost.Track!);
                shown.Add(copy);
            }
            var bodies = shown.Select(g => g.Transform.Find("Rider/Body") ?? throw new InvalidOperationException("the ghost has no body")).ToArray();
            var differences = new List<double>();
            var processorDifferences = new List<double>();
            var threadDifferences = new List<double>();
            var shownTimes = new List<double>();
            var hiddenTimes = new List<double>();
            var block = new double[framesPerBlock];
            long bytesShown = 0;
            long bytesHidden = 0;
            int onScreen = 0;
            int copiesOnScreen = int.MaxValue;
            int callsShown = 0, callsHidden = 0;
            int nudge = 0;
            float apart = 0;
            int falls = 0;
            var screen = new Vector2(1280, 720);
            void Frame(bool visible)
            {
                if (visible)
                {
                    var by = new Vector3(0, (nudge++ % 2 == 0 ? 1 : -1) * 1e-3f, 0);
                    for (int i = 0; i < shown.Count; i++)
                    {
                        // Through the ghost's own placing, as a step of the ride does: the body moves and the board is put back.
                        shown[i].PlaceBody(bodies[i].LocalPosition + by, bodies[i].LocalRotation);
                    }
                }
                engine.RunFrame();
            }
            void Show(bool visible)
            {
                foreach (var g in shown)
                {
                    g.SceneObject.SetActive(visible);
                }
            }
            double lastProcessor = 0;
            double lastThread = 0;
            double Block(bool visible)
            {
                Show(visible);
                for (int f = 0; f < settleFrames; f++)
                {
                    Frame(visible);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                var processorBefore = Environment.CpuUsage.TotalTime;
                double threadBefore = ThreadClock.Milliseconds();
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    Frame(visible);
                    block[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                lastProcessor = (Environment.CpuUsage.TotalTime - processorBefore).TotalMilliseconds / framesPerBlock;
                lastThread = (ThreadClock.Milliseconds() - threadBefore) / framesPerBlock;
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                (visible ? shownTimes : hiddenTimes).AddRange(block);
                if (visible)
                {
                    bytesShown += spent;
                    callsShown = window.LastDrawCalls;
                }
                else
                {
                    bytesHidden += spent;
                    callsHidden = window.LastDrawCalls;
                }
                return Median(block);
            }
            for (int stop = 0; stop < stops; stop++)
            {
                // Ride on (not timed) to the next stop along the run; the ghost keeps pace.
                Show(true);
                engine.Paused = false;
                for (int f = 0; f < 1800 / stops; f++)
                {
                    engine.RunFrame();
                }
                engine.Paused = true;
                long ridden = engine.Time.FrameCount - stood;
                engine.Input.Script = null;
                long stopped = engine.Time.FrameCount;
                if (MovementControllerCareer.Exists && ghost.Step + 1 < ghost.Track!.Count)
                {
                    apart = Math.Max(apart, Vector3.Distance(MovementControllerCareer.I.Transform.Position, ghost.Transform.Position));
                }
                falls = CareerRun.I.Falls;
                var camera = RenderScene.For(engine).MainCamera;
                bool OnScreen(Vector3 at)
                {
                    var p = camera!.WorldToScreenPoint(at, screen);
                    return p.Z > 0 && p.X >= 0 && p.X <= screen.X && p.Y >= 0 && p.Y <= screen.Y;
                }
                int copiesSeen = 0;
                for (int i = 0; i < shown.Count; i++)
                {
                    var at = ghost.Transform.Position;
                    if (copies == Copies.Spread && camera != null)
                    {
                        // Two metres apart across (some 130 pixels here, two tiles), three up between the rows.
                        int column = i % 5;
                        at += camera.Transform.Right * (2f * ((column + 1) / 2) * (column % 2 == 0 ? 1 : -1)) + Vector3.UnitY * (3f * (i / 5));
                    }
                    if (i > 0)
                    {
                        shown[i].Transform.SetPositionAndRotation(at, ghost.Transform.Rotation);
                        shown[i].PlaceBody(bodies[0].LocalPosition, bodies[0].LocalRotation);
                    }
                    copiesSeen += camera != null && OnScreen(at) ? 1 : 0;
                }
                onScreen += camera != null && OnScreen(ghost.Transform.Position) ? 1 : 0;
                copiesOnScreen = Math.Min(copiesOnScreen, copiesSeen);
                int warm = 0;
                Warmup.Run(() => Frame(warm++ / 20 % 2 == 0), minRuns: stop == 0 ? 240 : 40, minSeconds: stop == 0 ? 1 : 0.1);
                for (int p = 0; p < pairsPerStop; p++)
                {
                    bool shownFirst = p % 2 == 0;
                    double first = Block(shownFirst);
                    double firstProcessor = lastProcessor;
                    double firstThread = lastThread;
                    double second = Block(!shownFirst);
                    differences.Add((shownFirst ? first - second : second - first) / ghosts);
                    processorDifferences.Add((shownFirst ? firstProcessor - lastProcessor : lastProcessor - firstProcessor) / ghosts);
                    threadDifferences.Add((shownFirst ? firstThread - lastThread : lastThread - firstThread) / ghosts);
                }
                stood += engine.Time.FrameCount - stopped;
                engine.Input.Script = InputScript.Parse(string.Join("\n", commands.Where(c => c.Frame >= ridden)
                    .Select(c => (c.Frame + stood).ToString(System.Globalization.CultureInfo.InvariantCulture) + c.Line)));
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            string Ms(double v) => v.ToString("0.0000", inv);
            int frames = shownTimes.Count;
            var sorted = differences.Order().ToArray();
            int n = sorted.Length;
            var (low, high) = MedianInterval(sorted);
            var processor = processorDifferences.Order().ToArray();
            var (processorLow, processorHigh) = MedianInterval(processor);
            var thread = threadDifferences.Order().ToArray();
            var (threadLow, threadHigh) = MedianInterval(thread);
            string how = copies switch
            {
                Copies.Stacked => "10 ghosts drawn at one place (shaded ten deep in the same tiles), the differences divided by 10; ",
                Copies.Spread => "10 ghosts drawn apart (five across two metres apart, two rows; no tile shades two), the differences divided by 10, "
                    + "at least " + copiesOnScreen + " of them on screen at every stop; ",
                _ => "",
            };
            string note = how + "median over " + n + " pairs of blocks of " + framesPerBlock + " frames (" + stops + " stops along the run, the ghost on screen at "
                + onScreen + ") of shown - hidden; 95% interval of the median " + Ms(low) + " / " + Ms(high) + " ms, quartiles " + Ms(sorted[n / 4]) + " / " + Ms(sorted[n * 3 / 4])
                + " ms; processor time of all threads, shown - hidden: median " + Ms(processor[n / 2]) + " ms, 95% interval " + Ms(processorLow) + " / " + Ms(processorHigh)
                + " ms; the game's own thread: median " + Ms(thread[n / 2]) + " ms, 95% interval " + Ms(threadLow) + " / " + Ms(threadHigh) + " ms; frame medians " + Ms(Median(shownTimes)) + " ms shown, " + Ms(Median(hiddenTimes)) + " ms hidden; bytes a frame "
                + (bytesShown / (double)frames).ToString("0.#", inv) + " shown, " + (bytesHidden / (double)frames).ToString("0.#", inv)
                + " hidden; 3D draw calls " + callsShown + " shown, " + callsHidden + " hidden; the rider at most " + apart.ToString("0.00", inv) + " m from its riding ghost at the stops, falls " + falls;
            string name = "ghost: its cost in a drawn frame, " + level + copies switch
            {
                Copies.Stacked => ", per ghost of 10 at one place",
                Copies.Spread => ", per ghost of 10 apart",
                _ => ", one ghost",
            };
            yield return new BenchRow(name, sorted[n / 2], sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)], (bytesShown - bytesHidden) / (double)frames / ghosts, note);
        }
        finally
        {
            engine.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The ranks either side of the median that hold the true median with 95% odds: as many values lie below it as a
    /// fair coin's heads in n tosses, so the ranks n/2 -/+ 1.96 sqrt(n)/2 bound it, whatever the values' spread.
    /// </summary>
    private static (double Low, double High) MedianInterval(double[] sorted)
    {
        int n = sorted.Length;
        double reach = 0.98 * Math.Sqrt(n);
        return (sorted[Math.Max(0, (int)Math.Floor(n / 2.0 - reach))], sorted[Math.Min(n - 1, (int)Math.Ceiling(n / 2.0 + reach))]);
    }

    /// <summary>Level 0's completion script from the repository the bench runs in.</summary>
    private static string CompletionScript()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "tests", "fixtures", "career", "level0.txt");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new InvalidOperationException("run the bench from the repository: level 0's completion script is not found");
    }

    private static double Median(IEnumerable<double> times)
    {
        var sorted = times.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
