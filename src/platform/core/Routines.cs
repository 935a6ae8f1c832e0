using System.Collections;

namespace Rollout.Platform.Core;

/// <summary>A started timed routine; pass it back to stop it.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator Body { get; }

    internal long StartFrame { get; set; }

    internal double ResumeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Yield this from a routine to resume after a number of seconds of game time. Reusable.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Timed routines: iterators resumed once per rendered frame. Yield null for the next frame, or a
/// <see cref="WaitSeconds"/>. The first step runs inside <see cref="Start"/>.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly CallbackList<RoutineHandle> running = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        // Started inside a frame: its next step is the next frame's. Started between frames: the coming frame's.
        var handle = new RoutineHandle(owner, body) { StartFrame = engine.InFrame ? engine.Time.FrameCount : -1 };
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle == null || !handle.IsRunning)
        {
            return;
        }
        handle.IsRunning = false;
        running.Remove(handle);
    }

    internal void StopAll(Component owner)
    {
        int count = running.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var handle = running[i];
            if (handle != null && handle.Owner == owner)
            {
                Stop(handle);
            }
        }
        running.EndWalk();
    }

    internal void ResumeAll()
    {
        long frame = engine.Time.FrameCount;
        double now = engine.Time.TimeSinceStart;
        int count = running.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var handle = running[i];
            if (handle == null || !handle.IsRunning || handle.StartFrame == frame || handle.ResumeAt > now + GameTime.DueSlack)
            {
                continue;
            }
            Advance(handle);
        }
        running.EndWalk();
    }

    private void Advance(RoutineHandle handle)
    {
        bool more;
        try
        {
            more = handle.Body.MoveNext();
        }
        catch (Exception e)
        {
            Engine.LogCallbackFailure(handle.Owner, "routine", e);
            more = false;
        }
        if (!more)
        {
            Stop(handle);
            return;
        }
        handle.ResumeAt = handle.Body.Current is WaitSeconds wait ? engine.Time.TimeSinceStart + wait.Seconds : 0;
    }
}
