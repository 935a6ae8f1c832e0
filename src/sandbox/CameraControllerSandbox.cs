using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox park's camera: it keeps its place from the scene while the skater rides, and while the deck
/// is airborne (or has left the park) rises and sinks with the deck's height, along its own up axis.
/// </summary>
public sealed class CameraControllerSandbox : Component, IAfterFrame
{
    [SceneField("Camera height change per unit of the followed object's height change.")]
    private float offsetFactor;

    private Vector3 defaultPos;
    private Transform? parent;
    private float lastY;

    /// <summary>The current engine's live instance; a later one replaces an earlier one.</summary>
    public static CameraControllerSandbox? I => Engine.CurrentOrNull?.Services.Find<CameraControllerSandbox>();

    public float OffsetFactor => offsetFactor;

    public Vector3 DefaultPos => defaultPos;

    public bool IsFollowing => parent != null;

    /// <summary>Starts following <paramref name="parent"/>'s height from where it is now; the camera does not move.</summary>
    public void Attach(Transform parent)
    {
        this.parent = parent;
        lastY = parent.Position.Y;
    }

    /// <summary>Stops following and puts the camera back at its place at level start; the rotation stays.</summary>
    public void Detach()
    {
        parent = null;
        Transform.Position = defaultPos;
    }

    protected override void OnCreated() => Engine.Services.Set(this);

    protected override void OnFirstFrame() => defaultPos = Transform.Position;

    public void OnAfterFrame()
    {
        if (parent == null || parent.SceneObject.IsDestroyed)
        {
            return;
        }
        float y = parent.Position.Y;
        // Along the camera's own up axis: a tilted camera moves along its tilt, not straight up.
        Transform.Position += Transform.TransformDirection(new Vector3(0f, (y - lastY) * offsetFactor, 0f));
        lastY = y;
    }

    protected override void OnDestroyed()
    {
        // Only the registered camera clears the registration, so an older camera going away cannot
        // unregister the one that replaced it.
        Engine.Services.Remove(this);
    }
}
