using Rollout.Flow;

namespace Rollout.Sandbox;

/// <summary>The sandbox skater's line in the trace (one per physics step while it rides, and one at a fall).</summary>
internal static class SandboxTraceLine
{
    public static void Write(MovementControllerSandbox skater)
    {
        if (!TraceLog.IsEnabled || skater.DeckTransform is not { } deck || skater.DeckRig is not { } rig)
        {
            return;
        }
        // Riding, the deck's transform moves and its body rests: the riding velocity is the one that counts,
        // along the surface only (its pull into the surface moves nothing).
        var velocity = skater.OnSurface && !skater.OutOfLevel && !skater.HasFallen ? skater.RidingVelocity : rig.Velocity;
        var time = skater.Engine.Time;
        TraceLog.Write(time.FrameCount, time.PhysicsTime, skater.SceneObject.Scene?.Name ?? "", MovementControllerSandbox.TraceMode,
            skater.StateName, deck.Position, velocity, skater.OnSurface, false, skater.HasFallen);
    }
}
