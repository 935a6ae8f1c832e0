using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Goals;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Flow;

/// <summary>
/// The trigger zone at the end of a career level: reaching it while the skater rides finishes the level,
/// ends the run (its time, record and results), releases the camera and shows the finish popup. The skater is not stopped.
/// </summary>
/// <remarks>
/// Whatever enters counts; after a fall the skater controller is gone and the zone does nothing. It fires
/// once per scene: a second entry (the skater bouncing back in, a second collider of it) would otherwise
/// advance the career progress a second time.
/// </remarks>
public sealed class FinishTrigger : Component, IZoneListener
{
    private bool finished;

    /// <summary>True once this zone has finished the level.</summary>
    public bool Finished => finished;

    public void OnZoneEntered(Collider other)
    {
        if (finished || !MovementControllerCareer.Exists)
        {
            return;
        }
        finished = true;
        if (LevelManager.Exists)
        {
            LevelManager.I.FinishCareerLevel();
        }
        else
        {
            Log.Error("There is no LevelManager to finish the level");
        }
        if (CameraControllerCareer.Exists)
        {
            CameraControllerCareer.I.ClearTarget();
        }
        if (CareerRun.Exists)
        {
            CareerRun.I.Finish();
        }
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.ShowFinishLevelPopup();
        }
    }
}
