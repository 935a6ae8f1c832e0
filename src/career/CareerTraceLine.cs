using Rollout.Flow;

namespace Rollout.Career;

/// <summary>The career skater's line in the trace (one per physics step, and one more at a fall).</summary>
internal static class CareerTraceLine
{
    public static void Write(MovementControllerCareer skater)
    {
        if (!TraceLog.IsEnabled || skater.StateMachine is not { } machine)
        {
            return;
        }
        var rig = skater.DeckRig;
        var time = skater.Engine.Time;
        TraceLog.Write(time.FrameCount, time.PhysicsTime, skater.SceneObject.Scene?.Name ?? "", MovementControllerCareer.TraceMode,
            machine.CurrentStateName, rig.Position, rig.Velocity, machine.GetBool(CareerStateGraph.OnSurface),
            machine.GetBool(CareerStateGraph.Grind), skater.HasFallen);
    }
}
