using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;

namespace Rollout.Tools;

/// <summary>
/// Swings its object's yaw to and fro on a sine of the game time: <c>rotSpeed</c> × 10 degrees each way, a
/// period of 2π / <c>timeAdjust</c> seconds. The object's world rotation is replaced every frame, so any
/// other rotation it had is lost: put it on a holder of the swinging part.
/// </summary>
public sealed class SimpleBounceRot : Component, IFrameUpdate
{
    [SceneField("Rotation speed.")]
    private float rotSpeed = 2f;

    [SceneField("Time scale of the swing: 1 gives a period of 2π seconds")]
    private float timeAdjust = 1f;

    public float RotSpeed
    {
        get => rotSpeed;
        set => rotSpeed = value;
    }

    public float TimeAdjust
    {
        get => timeAdjust;
        set => timeAdjust = value;
    }

    public void OnFrame()
    {
        float degrees = rotSpeed * 10f * (float)Math.Sin(Time.TimeSinceStart * timeAdjust);
        Transform.Rotation = Rotations.AngleAxis(degrees, Vector3.UnitY);
    }
}
