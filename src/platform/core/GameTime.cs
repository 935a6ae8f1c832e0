namespace Rollout.Platform.Core;

/// <summary>The engine's clocks: frame and physics-step durations, time since start, counts, target rate.</summary>
public sealed class GameTime
{
    /// <summary>Duration of the current frame, capped by <see cref="MaxFrameDuration"/>.</summary>
    public float FrameDuration { get; internal set; }

    /// <summary>The frame's duration as the clock saw it (capped), also while paused, when <see cref="FrameDuration"/> is 0.</summary>
    public float RealFrameDuration { get; internal set; }

    /// <summary>Fixed duration of one physics step.</summary>
    public float PhysicsStepDuration { get; set; } = 0.02f;

    /// <summary>The step duration inside a physics step, the frame duration everywhere else.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStepDuration : FrameDuration;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Game time: the sum of the (capped) frame durations so far.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Simulated time: physics steps taken times their duration.</summary>
    public double PhysicsTime { get; internal set; }

    /// <summary>Frames completed; the frame being run has this index.</summary>
    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>Frames per second the window aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Slack for "is it due yet": frame durations are floats summed in a double, so five frames of 0.02 s
    /// land a hair below 0.1 s. Anything due within this much counts as due.
    /// </summary>
    internal const double DueSlack = 1e-6;

    /// <summary>A long stall (a breakpoint, a slow disk) must not make the physics catch up for seconds.</summary>
    public float MaxFrameDuration { get; set; } = 0.1f;
}
