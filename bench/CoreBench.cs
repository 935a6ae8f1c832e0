/*
 * Times an engine that has no renderer set, stepping through a scene filled in code. Run writes a
 * throwaway content folder holding one empty scene, adds the objects, warms up, then times each
 * frame. BenchRow.FromTimes turns the raw times into the table row, and the other benches share
 * it.
 */
using System.Diagnostics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Bench;

/// <summary>
/// The engine core alone: a frame with 1,000 objects, each with a per-frame and a per-physics-step
/// component, no physics world and no drawing. Reports the median and 99th percentile frame time and
/// the bytes allocated per frame across 1,000 frames after warm-up.
/// </summary>
public static class CoreBench
{
    private sealed class Spinner : Component, IFrameUpdate, IPhysicsStep
    {
        public float angle;
        public float velocity;

        public void OnFrame() => angle += Time.DeltaTime * 90f;

        public void OnPhysicsStep() => velocity += Time.DeltaTime;
    }

    public static BenchRow Run(int objects = 1000, int frames = 1000)
    {
        string root = Path.Combine(Path.GetTempPath(), "rollout-bench-core-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), """{ "objects": [] }""");
        try
        {
            // The fixed length makes frames advance by the same time however fast they run. The
            // engine is disposed on leaving the try block, before the finally deletes its content
            // folder.
            using var engine = new Engine(new ContentStore(root, new TypeRegistry())) { FixedFrameDuration = 1f / 60f };
            engine.Scenes.LoadNow("Bench");
            for (int i = 0; i < objects; i++)
            {
                engine.CreateObject("Object" + i).AddComponent<Spinner>();
            }
            Warmup.Run(engine.RunFrame);
            var times = new double[frames];
            // Read after the times array is made, so that array is not counted; only this thread's
            // allocations are.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                engine.RunFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            return BenchRow.FromTimes("core frame, " + objects + " objects (per-frame + per-step)", times, allocated / (double)frames);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>One line of the benchmark table.</summary>
public sealed record BenchRow(string Name, double MedianMs, double P99Ms, double BytesPerIteration, string Note = "")
{
    public static BenchRow FromTimes(string name, double[] times, double bytesPerIteration, string note = "")
    {
        // Sorts a copy, because callers may still need their times in the order measured.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // With 10 times the median is index 5, the upper of the middle two, and the 99th
        // percentile is index ceil(9.9) - 1 = 9, the slowest. An empty array throws here.
        return new BenchRow(name, sorted[sorted.Length / 2], sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)], bytesPerIteration, note);
    }
}
