using System.Diagnostics;
using Rollout.Platform.Core;
using Rollout.Sandbox;

namespace Rollout.Bench;

/// <summary>
/// One physics step of the sandbox skater in the real "OldBowl" park, pumping without a break, so the
/// steps mix riding (two probes), take-offs, flights along the take-off ring and landings. Two marker
/// components bracket the skater in the engine's physics-step list, so only its own step is timed, in the
/// real frame loop (one physics step per frame). Reports the median and 99th percentile step and the bytes
/// allocated per step across 3,000 steps after warm-up.
/// </summary>
public static class SandboxBench
{
    private sealed class StepClock
    {
        public long Start;
        public long StartBytes;
        public double[] Times = [];
        public long[] Bytes = [];
        public int Count;
        public bool Recording;
    }

    private sealed class StepStart : Component, IPhysicsStep
    {
        public StepClock Clock = new();

        public void OnPhysicsStep()
        {
            Clock.StartBytes = GC.GetAllocatedBytesForCurrentThread();
            Clock.Start = Stopwatch.GetTimestamp();
        }
    }

    private sealed class StepEnd : Component, IPhysicsStep
    {
        public StepClock Clock = new();

        public void OnPhysicsStep()
        {
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - Clock.StartBytes;
            var c = Clock;
            if (c.Recording && c.Count < c.Times.Length)
            {
                c.Times[c.Count] = Stopwatch.GetElapsedTime(c.Start, end).TotalMilliseconds;
                c.Bytes[c.Count] = bytes;
                c.Count++;
            }
        }
    }

    public static BenchRow Run(int steps = 3000)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            using var engine = GameHost.CreateEngine();
            engine.FixedFrameDuration = engine.Time.PhysicsStepDuration;
            // The start scene's survivors (sounds, effects, level manager) without its start-up.
            engine.Scenes.LoadNow("Start");
            var clock = new StepClock { Times = new double[steps], Bytes = new long[steps] };
            var first = engine.CreateObject("BenchStepStart");
            engine.Scenes.KeepAcrossScenes(first);
            first.AddComponent<StepStart>().Clock = clock;
            engine.Scenes.LoadNow("OldBowl");
            engine.RunFrame();
            var skater = engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()!;
            engine.CreateObject("BenchStepEnd").AddComponent<StepEnd>().Clock = clock;
            engine.RunFrame();
            skater.OnMoveButtonDown();
            Warmup.Run(engine.RunFrame, minRuns: 300);
            int riding = 0;
            clock.Recording = true;
            while (clock.Count < steps && skater.Enabled)
            {
                engine.RunFrame();
                if (skater.OnSurface)
                {
                    riding++;
                }
            }
            var times = clock.Times[..clock.Count];
            long total = 0, most = 0, allocatingSteps = 0;
            foreach (long b in clock.Bytes[..clock.Count])
            {
                total += b;
                most = Math.Max(most, b);
                allocatingSteps += b > 0 ? 1 : 0;
            }
            string note = clock.Count + " steps, " + riding + " riding; " + allocatingSteps + " allocated (take-offs and landings start sounds and effects), at most "
                + most + " B";
            return BenchRow.FromTimes("sandbox physics step (OldBowl, pumping)", times, total / (double)Math.Max(1, clock.Count), note);
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }
}
