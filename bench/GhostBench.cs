using System.Diagnostics;
using System.Numerics;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.Services;
using Rollout.Platform.Input;

namespace Rollout.Bench;

/// <summary>
/// The ghost of the best run: recording a step and moving the ghost by one (the work the run adds to every
/// physics step), and, with a display, the drawn frame of the first career level with its ghost shown against
/// the same frame with the ghost hidden, in alternating blocks.
/// </summary>
public static class GhostBench
{
    public static List<BenchRow> Run(int steps = 20_000)
    {
        var rows = new List<BenchRow> { Steps(steps) };
        if (DisplayCheck.IsUsable(out string reason))
        {
            rows.AddRange(Drawn(ghosts: 1));
            rows.AddRange(Drawn(ghosts: 10));
        }
        else
        {
            Console.Error.WriteLine("drawn ghost skipped: no display (" + reason + ")");
        }
        return rows;
    }

    private static BenchRow Steps(int steps)
    {
        using var engine = GameHost.CreateEngine();
        engine.FixedFrameDuration = 1f / 60f;
        var best = new GhostTrack("bench", 0.02f, steps);
        for (int i = 0; i < steps; i++)
        {
            best.Add(new Vector3(i * 0.1f, 0, 0), Quaternion.Identity, Vector3.Zero, Quaternion.Identity);
        }
        var rider = engine.CreateObject("Ghost").AddComponent<GhostRider>();
        rider.Play(best);
        var recording = new GhostTrack("bench", 0.02f, steps);
        var times = new double[steps];
        var root = rider.Transform;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            recording.Add(root.Position, root.Rotation, Vector3.Zero, Quaternion.Identity);
            rider.Advance();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return BenchRow.FromTimes("ghost: record a step and move the ghost", times, bytes / (double)steps, "per physics step; the recording's capacity is made at the scene's start");
    }

    /// <summary>
    /// The ghost's cost in a drawn frame: the first career level played by its completion script, with the ghost of
    /// the same run riding where the rider rides, stopped (the engine paused: the same picture frame after frame, so
    /// the machine's noise is all that differs) at moments along the run. At each stop, after a warm-up, pairs of
    /// blocks with the ghost shown and hidden (which goes first alternates); in every shown frame the ghost's body
    /// moves a little, as it does in every physics step of a ride, so its placement on the GPU is renewed too. The
    /// cost is the median over all pairs of the difference of the two blocks' medians.
    /// </summary>
    private static IEnumerable<BenchRow> Drawn(int ghosts, int stops = 12, int pairsPerStop = 12, int framesPerBlock = 10, int settleFrames = 2)
    {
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
            engine.Scenes.LoadNow("Start");
            for (int i = 0; i < 600 && (!CareerRun.Exists || CareerRun.I.Ghost == null); i++)
            {
                engine.RunFrame();
            }
            engine.Time.TargetFrameRate = 0;
            var ghost = CareerRun.I.Ghost ?? throw new InvalidOperationException("no ghost shown");
            // More ghosts at the same place multiply the cost above the machine's noise; the row divides it again.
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
            var lowDifferences = new List<double>();
            var shownTimes = new List<double>();
            var hiddenTimes = new List<double>();
            var block = new double[framesPerBlock];
            long bytesShown = 0;
            long bytesHidden = 0;
            int onScreen = 0;
            int callsShown = 0, callsHidden = 0;
            int nudge = 0;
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
            double Block(bool shown)
            {
                Show(shown);
                for (int f = 0; f < settleFrames; f++)
                {
                    Frame(shown);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    Frame(shown);
                    block[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                (shown ? shownTimes : hiddenTimes).AddRange(block);
                if (shown)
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
            double lastLow = 0;
            double BlockLow(bool shown)
            {
                double median = Block(shown);
                lastLow = block.Min();
                return median;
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
                for (int i = 1; i < shown.Count; i++)
                {
                    shown[i].Transform.SetPositionAndRotation(ghost.Transform.Position, ghost.Transform.Rotation);
                    shown[i].PlaceBody(bodies[0].LocalPosition, bodies[0].LocalRotation);
                }
                if (RenderScene.For(engine).MainCamera is { } camera)
                {
                    var p = camera.WorldToScreenPoint(ghost.Transform.Position, screen);
                    onScreen += p.Z > 0 && p.X >= 0 && p.X <= screen.X && p.Y >= 0 && p.Y <= screen.Y ? 1 : 0;
                }
                int warm = 0;
                Warmup.Run(() => Frame(warm++ / 20 % 2 == 0), minRuns: stop == 0 ? 240 : 40, minSeconds: stop == 0 ? 1 : 0.1);
                for (int p = 0; p < pairsPerStop; p++)
                {
                    bool shownFirst = p % 2 == 0;
                    double first = BlockLow(shownFirst);
                    double firstLow = lastLow;
                    double second = BlockLow(!shownFirst);
                    differences.Add(shownFirst ? first - second : second - first);
                    lowDifferences.Add(shownFirst ? firstLow - lastLow : lastLow - firstLow);
                }
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            int frames = shownTimes.Count;
            var sorted = differences.Select(d => d / ghosts).Order().ToArray();
            int n = sorted.Length;
            string note = (ghosts > 1 ? ghosts + " ghosts drawn at one place, the differences divided by " + ghosts + "; " : "") + "median over " + n + " pairs of blocks of " + framesPerBlock + " frames (" + stops + " stops along the run, the ghost on screen at "
                + onScreen + ") of shown - hidden; quartiles " + sorted[n / 4].ToString("0.0000", inv) + " / " + sorted[n * 3 / 4].ToString("0.0000", inv)
                + " ms; frame medians " + Median(shownTimes).ToString("0.0000", inv) + " ms shown, " + Median(hiddenTimes).ToString("0.0000", inv)
                + " ms hidden; bytes a frame " + (bytesShown / (double)frames).ToString("0.#", inv) + " shown, " + (bytesHidden / (double)frames).ToString("0.#", inv)
                + " hidden; the fastest frames of the blocks, shown - hidden: median " + (Median(lowDifferences) / ghosts).ToString("0.0000", inv)
                + " ms; 3D draw calls " + callsShown + " shown, " + callsHidden + " hidden";
            yield return new BenchRow("ghost: its cost in a drawn frame, " + level + (ghosts > 1 ? ", per ghost of " + ghosts : ""), sorted[n / 2], sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)], (bytesShown - bytesHidden) / (double)frames / ghosts, note);
        }
        finally
        {
            engine.Dispose();
            Directory.Delete(data, recursive: true);
        }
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
