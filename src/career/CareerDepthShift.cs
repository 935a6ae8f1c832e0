using System.Collections;
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;

namespace Rollout.Career;

/// <summary>
/// The career skater's glide in depth between the riding line (z = 0) and a rail's line. The glide runs as a
/// routine of the skater's component, so it ends with the skater.
/// </summary>
internal sealed class CareerDepthShift(MovementControllerCareer skater)
{
    private RoutineHandle? running;

    /// <summary>True while a shift holds its handle (gliding, or waiting for a landing).</summary>
    public bool IsActive => running != null;

    /// <summary>Stops the running shift, if any, and starts one toward <paramref name="target"/>.</summary>
    public void Start(float target, bool waitForSurface)
    {
        Stop();
        var handle = skater.StartRoutine(Glide(target, waitForSurface));
        // An instant shift (no duration, or already landed) has ended inside the start: keep no dead handle,
        // or the rail zone would never start a shift again.
        running = handle.IsRunning ? handle : null;
    }

    /// <summary>Stops the running shift and forgets it, so a rail zone may start a new one.</summary>
    public void Cancel()
    {
        Stop();
        running = null;
    }

    private void Stop()
    {
        if (running != null)
        {
            skater.StopRoutine(running);
        }
    }

    /// <summary>
    /// Glides the deck's depth to <paramref name="target"/> over the configured duration, writing only z so the
    /// physics keeps moving it in x and y; with <paramref name="waitForSurface"/> it then holds its handle
    /// until the skater lands, which keeps the rail zones from starting a new glide.
    /// </summary>
    private IEnumerator Glide(float target, bool waitForSurface)
    {
        var rig = skater.DeckRig;
        var config = skater.Config;
        var time = skater.Engine.Time;
        float elapsed = 0f;
        float start = rig.Position.Z;
        while (elapsed < config.ZOffsetDuration)
        {
            float t = Math.Clamp(elapsed / config.ZOffsetDuration, 0f, 1f);
            var p = rig.Position;
            rig.Position = new Vector3(p.X, p.Y, start + (target - start) * t);
            elapsed += time.FrameDuration;
            yield return null;
        }
        var end = rig.Position;
        rig.Position = new Vector3(end.X, end.Y, target);
        if (!waitForSurface)
        {
            running = null;
            yield break;
        }
        while (skater.StateMachine is not { } machine || !machine.GetBool(CareerStateGraph.OnSurface))
        {
            yield return null;
        }
        running = null;
    }
}
