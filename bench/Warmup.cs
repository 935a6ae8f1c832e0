using System.Diagnostics;

namespace Rollout.Bench;

/// <summary>
/// The warm-up before every timed row: enough runs, and enough wall time, for the runtime to have
/// compiled the hot methods at their final tier (the first tier is swapped out only after a method has
/// run a while and a background delay has passed), and for caches and pools to have filled.
/// </summary>
public static class Warmup
{
    /// <summary>Runs <paramref name="step"/> at least <paramref name="minRuns"/> times and for at least <paramref name="minSeconds"/>.</summary>
    public static void Run(Action step, int minRuns = 200, double minSeconds = 1.5)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < minRuns || clock.Elapsed.TotalSeconds < minSeconds; i++)
        {
            step();
        }
    }
}
