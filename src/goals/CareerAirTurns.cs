using System.Numerics;
using Rollout.Career;

namespace Rollout.Goals;

/// <summary>
/// Counts how far the career deck turns about its own up axis while airborne and, when it comes down safely
/// (on the ground or a rail, not in a fall), says whether that was a half turn or a full one. The landing rule
/// itself is the skater's: a deck that is not near either stance falls before anything is counted here.
/// </summary>
/// <remarks>Sampled once per physics step; the turn the stance check squares off at the landing rounds away.</remarks>
internal sealed class CareerAirTurns
{
    public const string HalfTurnText = "Half turn!";
    public const string FullTurnText = "Full turn!";

    private bool inAir;
    private Quaternion last;
    private float turned;

    /// <summary>The turn landed in this step: none, a half turn (one stance to the other) or a full one (two or more halves).</summary>
    public AirTurn Step(string state, Quaternion rotation, bool fallen)
    {
        bool air = state is CareerStateGraph.AirName or CareerStateGraph.AirMovingName;
        if (air)
        {
            if (!inAir)
            {
                inAir = true;
                turned = 0f;
            }
            else
            {
                turned += YawDegrees(Quaternion.Inverse(last) * rotation);
            }
            last = rotation;
            return AirTurn.None;
        }
        if (!inAir)
        {
            return AirTurn.None;
        }
        inAir = false;
        if (fallen || state == CareerStateGraph.FallName)
        {
            return AirTurn.None;
        }
        turned += YawDegrees(Quaternion.Inverse(last) * rotation);
        int halves = (int)MathF.Round(MathF.Abs(turned) / 180f);
        return halves switch
        {
            0 => AirTurn.None,
            1 => AirTurn.Half,
            _ => AirTurn.Full,
        };
    }

    /// <summary>The part of a small rotation about its local up axis, in degrees within (-180, 180].</summary>
    private static float YawDegrees(Quaternion q)
    {
        float degrees = 2f * MathF.Atan2(q.Y, q.W) * (180f / MathF.PI);
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees <= -180f)
        {
            degrees += 360f;
        }
        return degrees;
    }
}

internal enum AirTurn
{
    None,
    Half,
    Full,
}
