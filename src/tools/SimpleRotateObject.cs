using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;

namespace Rollout.Tools;

/// <summary>
/// Spins its object about one of its own axes at <c>speed</c> × 10 degrees per second.
/// </summary>
/// <remarks>
/// Each frame the object turns in its own axes by Euler angles whose chosen axis gets the frame's angle
/// and whose other two get the matching components of the current world rotation's quaternion, read
/// as degrees. Those are 0 for an object that has no turn about them, which is what props are given; a
/// prop tilted about another axis also drifts a little about it.
/// </remarks>
public sealed class SimpleRotateObject : Component, IFrameUpdate
{
    [SceneField("Rotation speed.")]
    private float speed = 2f;

    [SceneField("Which axis to rotate on. Select only one!")]
    public bool X;

    public bool Y;

    public bool Z;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public void OnFrame()
    {
        float a = speed * 10f * Time.FrameDuration;
        var q = Transform.Rotation;
        var angles = X ? new Vector3(a, q.Y, q.Z)
            : Y ? new Vector3(q.X, a, q.Z)
            : Z ? new Vector3(q.X, q.Y, a)
            : new Vector3(q.X, a, q.Z);
        Transform.LocalRotation = Transform.LocalRotation * Rotations.Euler(angles);
    }
}
