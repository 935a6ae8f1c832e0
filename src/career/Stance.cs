using System.Numerics;
using Rollout.Platform.Mathematics;

namespace Rollout.Career;

/// <summary>How the deck stands to the direction of travel when it lands or meets a rail.</summary>
public enum Stance
{
    /// <summary>Turned more than the tolerance away from both stances: the skater falls.</summary>
    Failed,

    /// <summary>The deck turned half a turn about the vertical; travels along its own -x.</summary>
    Normal,

    /// <summary>The deck unturned, riding backwards; travels along its own +x.</summary>
    Fakie,
}

/// <summary>The stance check of landings and rail entries.</summary>
public static class StanceCheck
{
    // A turn read back from a rotation carries about 1e-5 degrees of float error: without a hair of slack a
    // deck set exactly at the tolerance would fall on one side of it or the other by chance.
    private const float Slack = 1e-3f;

    /// <summary>
    /// Reads the turn about the vertical of <paramref name="rotation"/> as d in 0..180 and compares it with
    /// both stances. The normal stance is tested first, so it wins when the tolerance covers both.
    /// </summary>
    public static Stance Of(Quaternion rotation, float maxDeviationAngle)
    {
        float w = Rotations.ToEuler(rotation).Y % 360f;
        if (w > 180f)
        {
            w -= 360f;
        }
        float d = MathF.Abs(w);
        if (180f - d <= maxDeviationAngle + Slack)
        {
            return Stance.Normal;
        }
        return d <= maxDeviationAngle + Slack ? Stance.Fakie : Stance.Failed;
    }
}
