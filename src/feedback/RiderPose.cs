using Rollout.Platform.Animation;

namespace Rollout.Feedback;

/// <summary>
/// The rider's animation parameters beyond "Pump" and "Fakie", which both skaters set alike each frame:
/// which way the deck is being turned ("TurnLeft", "TurnRight") and whether it is off the ground ("Air").
/// The poses themselves are the templates' data.
/// </summary>
public static class RiderPose
{
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string Air = "Air";

    // A stick barely off centre turns the deck a little, not enough to throw the arms about.
    public const float TurnThreshold = 0.2f;

    /// <summary>
    /// <paramref name="steer"/> is the stick's x that the skater heard this frame; <paramref name="turns"/> says
    /// whether the skater turns the deck with it right now (the career's deck turns only off the ground).
    /// </summary>
    public static void Show(AnimationController? rider, float steer, bool turns, bool inAir)
    {
        if (rider == null)
        {
            return;
        }
        rider.SetBool(TurnLeft, turns && steer < -TurnThreshold);
        rider.SetBool(TurnRight, turns && steer > TurnThreshold);
        rider.SetBool(Air, inAir);
    }
}
