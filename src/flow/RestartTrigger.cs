using Rollout.Career;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Flow;

/// <summary>
/// A trigger zone (a pit) that restarts the level when anything enters it, the falling skater's body included.
/// The career HUD says "Fell in" for a moment first; without that HUD the restart is at once.
/// </summary>
/// <remarks>
/// The reload happens at the end of a frame, and a ragdoll falling in brings several bodies within one
/// step: only the first entry asks for the restart, so the level is reported restarted once.
/// </remarks>
public sealed class RestartTrigger : Component, IZoneListener
{
    private bool restarted;

    public void OnZoneEntered(Collider other)
    {
        if (restarted)
        {
            return;
        }
        restarted = true;
        if (!UIHandlerCareer.Exists)
        {
            LevelCommands.Restart();
            return;
        }
        UIHandlerCareer.I.ShowFall(CareerFall.FellIn, offerRestart: false);
        ScheduleCall(nameof(Restart), UIHandlerCareer.FallReasonSeconds);
    }

    private void Restart() => LevelCommands.Restart();
}
