using System.Diagnostics;
using System.Numerics;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Core;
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
            rows.AddRange(Drawn());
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

    private static IEnumerable<BenchRow> Drawn(int rounds = 8, int framesPerRound = 100)
    {
        string data = Path.Combine(Path.GetTempPath(), "rollout-bench-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        const string level = "career_level_0";
        // A best time and a ghost along the level's line, so that the level shows one.
        File.WriteAllText(Path.Combine(data, RecordsStore.FileName), """{"levels": {"career_level_0": {"bestTime": 60}}}""");
        var track = new GhostTrack(level, 0.02f);
        for (int i = 0; i < 3000; i++)
        {
            track.Add(new Vector3(i * 0.07f, 0.15f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Vector3.Zero, Quaternion.Identity);
        }
        Directory.CreateDirectory(Path.Combine(data, GhostStore.FolderName));
        File.WriteAllBytes(Path.Combine(data, GhostStore.FolderName, level + GhostStore.Extension), track.Encode());
        var engine = GameHost.CreateEngine();
        try
        {
            PersistentData.Folder = data;
            Log.EchoToConsole = false;
            var window = WindowRenderer.Open(engine, new WindowOptions { Hidden = true, VSync = false });
            engine.Renderer = window;
            LaunchOptions.Level = level;
            engine.Input.Script = InputScript.Parse("10 down Space");
            engine.Scenes.LoadNow("Start");
            for (int i = 0; i < 600 && (!CareerRun.Exists || CareerRun.I.Ghost == null); i++)
            {
                engine.RunFrame();
            }
            engine.Time.TargetFrameRate = 0;
            var ghost = CareerRun.I.Ghost ?? throw new InvalidOperationException("no ghost shown");
            Warmup.Run(engine.RunFrame, minRuns: 120);
            var with = new List<double>();
            var without = new List<double>();
            long bytes = 0;
            long bytesWithout = 0;
            for (int r = 0; r < rounds; r++)
            {
                bool shown = r % 2 == 0;
                ghost.SceneObject.SetActive(shown);
                engine.RunFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < framesPerRound; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    engine.RunFrame();
                    (shown ? with : without).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (shown)
                {
                    bytes += spent;
                }
                else
                {
                    bytesWithout += spent;
                }
            }
            double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);
            string note = "drawn frame with the ghost shown; without it the median is "
                + Median(without).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + " ms and "
                + (bytesWithout / (double)(rounds / 2 * framesPerRound)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " bytes a frame";
            yield return BenchRow.FromTimes("ghost: drawn frame, " + level, [.. with], bytes / (double)(rounds / 2 * framesPerRound), note);
        }
        finally
        {
            engine.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
