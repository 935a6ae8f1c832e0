/*
 * Measures how much each part of a drawn frame costs by switching parts of one bare scene on in
 * steps. Run goes through the levels and does nothing without a usable display. Measure opens a
 * level, freezes one picture, times blocks of frames for every step in turn, then makes one row
 * per step from the pooled times. The notes compare medians between steps, so they depend on the
 * order of the Steps table.
 */
using System.Diagnostics;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Bench;

/// <summary>
/// Where a drawn frame goes: the bare loop of each scene (<see cref="BareScene"/>) with its parts added one
/// at a time, from a frame that only clears and presents to the whole picture. Blocks of frames of every
/// step alternate, so a busy machine slows them alike; each row's note gives what the step added.
/// </summary>
public static class DrawnAnatomy
{
    /// <summary>
    /// Order matters: a row's "adds" figure is its median less that of the row before, so each step
    /// must hold the previous step's parts plus one more. The first is the base for "UI alone",
    /// which stands outside that chain.
    /// </summary>
    private static readonly (string Name, BareParts Parts)[] Steps =
    [
        ("clear and present", BareParts.None),
        ("+ sun's shadow maps", BareParts.Shadows),
        ("+ static batches", BareParts.Shadows | BareParts.Statics),
        ("+ renderers", BareParts.Shadows | BareParts.Statics | BareParts.Renderers),
        ("+ sky", BareParts.Shadows | BareParts.Statics | BareParts.Renderers | BareParts.Sky),
        ("+ particles", BareParts.Scene),
        ("+ UI", BareParts.All),
        ("UI alone", BareParts.Ui),
    ];

    public static List<BenchRow> Run(int rounds = 6, int framesPerRound = 100)
    {
        var rows = new List<BenchRow>();
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Console.Error.WriteLine("drawn anatomy skipped: no display (" + reason + ")");
            return rows;
        }
        foreach (string level in ScenesBench.Levels())
        {
            // AddRange runs the lazy iterator to its end, so one level's session and window are
            // disposed before the next level opens.
            rows.AddRange(Measure(level, rounds, framesPerRound));
        }
        return rows;
    }

    private static IEnumerable<BenchRow> Measure(string level, int rounds, int framesPerRound)
    {
        using var session = new BenchSession(window: true);
        var engine = session.Engine;
        string scene = session.OpenLevel(level);
        engine.Time.TargetFrameRate = 0;
        var window = (WindowRenderer)engine.Renderer!;
        using var bare = new BareScene(engine, window);
        Warmup.Run(engine.RunFrame, minRuns: 180);
        // One picture for every step: the parts differ, the camera and poses do not.
        bare.SyncWithNextEngineFrame();
        Warmup.Run(bare.Frame, minRuns: 60, minSeconds: 0.5);
        var times = new double[Steps.Length][];
        for (int s = 0; s < Steps.Length; s++)
        {
            times[s] = new double[rounds * framesPerRound];
        }
        var cpu = new double[Steps.Length];
        var process = Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
        {
            for (int s = 0; s < Steps.Length; s++)
            {
                // Process keeps the values it has read, so it is refreshed before each reading of
                // the processor time.
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                bare.Parts = Steps[s].Parts;
                for (int i = 0; i < framesPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    bare.Frame();
                    // Each round fills its own stretch of the step's array: with 100 frames a
                    // round, frame 5 of round 2 lands at index 205.
                    times[s][round * framesPerRound + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                process.Refresh();
                // Summed over the rounds here and divided by the step's total frame count when its
                // note is written.
                cpu[s] += (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            }
        }
        bare.Parts = BareParts.All;
        double previous = 0;
        for (int s = 0; s < Steps.Length; s++)
        {
            var row = BenchRow.FromTimes("anatomy " + scene + ": " + Steps[s].Name, times[s], 0);
            // times[0] is still unsorted, so it is ordered here to get the same median the first
            // row reports. For the chained steps, medians of 0.40 and then 0.65 give "adds +0.25
            // ms".
            string note = s == 0 ? bare.Triangles + " triangles, " + bare.DrawCalls + " 3D draw calls, " + bare.UiCommands + " UI calls"
                : Steps[s].Parts == BareParts.Ui ? "over clear and present: " + Ms(row.MedianMs - times[0].Order().ElementAt(times[0].Length / 2))
                : "adds " + Ms(row.MedianMs - previous);
            // Keeps the UI-alone median from becoming the base of a later step's difference.
            if (Steps[s].Parts != BareParts.Ui)
            {
                previous = row.MedianMs;
            }
            yield return row with { Note = note + "; processor " + (cpu[s] / times[s].Length).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms a frame, all threads" };
        }
    }

    /// <summary>
    /// The sign is always written, since noise can make a step come out faster than the one before;
    /// zero shows as +0.00.
    /// </summary>
    private static string Ms(double ms) => ms.ToString("+0.00;-0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
