using System.Diagnostics;
using System.Numerics;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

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
            // The lone ghost's cost is a tenth of the noise of one pair of blocks: it takes many pairs to pin down.
            rows.AddRange(GhostDrawn.Run(GhostDrawn.Copies.One, pairsPerStop: 40));
            rows.AddRange(GhostDrawn.Run(GhostDrawn.Copies.Spread, pairsPerStop: 12));
            rows.AddRange(GhostDrawn.Run(GhostDrawn.Copies.Stacked, pairsPerStop: 12));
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
}
