using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Flow;

/// <summary>A trigger zone that restarts the level at once when anything enters it, the falling skater's body included.</summary>
/// <remarks>
/// The reload happens at the end of the frame, and a ragdoll falling in brings several bodies within one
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
        LevelCommands.Restart();
    }
}
