using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Render;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox park's camera: it keeps its place from the scene while the skater rides, and while the deck
/// is airborne (or has left the park) rises and sinks with the deck's height, along its own up axis. In a
/// window narrower than the park was laid out for it backs away along its view until the park's lips and
/// the skater fit. The camera-view action switches between this fixed view and one that follows the skater.
/// </summary>
public sealed class CameraControllerSandbox : Component, IAfterFrame
{
    [SceneField("Camera height change per unit of the followed object's height change.")]
    private float offsetFactor;

    [SceneField("Objects whose top corners (the park's lips) stay in frame at any window shape")]
    private List<SceneObject> keepInFrame = [];

    [SceneField("What the follow view follows and the fixed view keeps in frame: the skater")]
    private Transform? target;

    [SceneField("The follow view's place relative to the skater")]
    private Vector3 followOffset = new(0f, 4.5f, -8f);

    // Backing away eases in at this rate (per second), so the skater near the frame's edge does not jolt it.
    private const float BackOffRate = 4f;

    private Vector3 defaultPos;
    private Quaternion defaultRotation = Quaternion.Identity;
    private Vector3 place;
    private float backOff;
    private SandboxFraming? framing;
    private Transform? parent;
    private float lastY;

    /// <summary>The current engine's live instance; a later one replaces an earlier one.</summary>
    public static CameraControllerSandbox? I => Engine.CurrentOrNull?.Services.Find<CameraControllerSandbox>();

    public float OffsetFactor => offsetFactor;

    public Vector3 DefaultPos => defaultPos;

    public bool IsFollowing => parent != null;

    /// <summary>The follow view is on: the camera rides behind the skater instead of holding the park view.</summary>
    public bool FollowView { get; private set; }

    /// <summary>How far the fixed view stands back from its place to keep the lips and the skater in frame.</summary>
    public float BackOffDistance => backOff;

    public IReadOnlyList<SceneObject> KeepInFrame => keepInFrame;

    /// <summary>Switches between the fixed park view and the follow view.</summary>
    public void CycleView() => FollowView = !FollowView;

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
        place = defaultPos;
        Transform.Position = defaultPos - Transform.Forward * backOff;
    }

    protected override void OnCreated() => Engine.Services.Set(this);

    protected override void OnFirstFrame()
    {
        defaultPos = Transform.Position;
        defaultRotation = Transform.Rotation;
        place = defaultPos;
        framing = new SandboxFraming(keepInFrame);
        backOff = Needed();
        Transform.Position = place - Transform.Forward * backOff;
    }

    public void OnAfterFrame()
    {
        if (Engine.Actions.Find(ControlActions.CameraView)?.Pressed == true)
        {
            CycleView();
        }
        bool alive = parent != null && !parent.SceneObject.IsDestroyed;
        if (alive)
        {
            float y = parent!.Position.Y;
            // Along the camera's own up axis: a tilted camera moves along its tilt, not straight up.
            place += Vector3.Transform(new Vector3(0f, (y - lastY) * offsetFactor, 0f), defaultRotation);
            lastY = y;
        }
        if (FollowView && Followed() is { } followed)
        {
            var at = followed.Position;
            var eye = at + followOffset;
            Transform.SetPositionAndRotation(eye, Rotations.LookRotation(at + new Vector3(0f, 0.8f, 0f) - eye, Vector3.UnitY));
            return;
        }
        Transform.Rotation = defaultRotation;
        float needed = Needed();
        backOff += (needed - backOff) * MathF.Min(1f, Engine.Time.DeltaTime * BackOffRate);
        // Never short of what the lips need: only the skater's share eases in.
        backOff = MathF.Max(backOff, Needed(withSkater: false));
        Transform.Position = place - Transform.Forward * backOff;
    }

    // The skater's deck while it is attached (airborne), else the scene's target.
    private Transform? Followed() =>
        parent is { SceneObject.IsDestroyed: false } ? parent : target is { SceneObject.IsDestroyed: false } ? target : null;

    private float Needed(bool withSkater = true)
    {
        if (framing == null || RenderScene.For(Engine).MainCamera is not { } camera || camera.SceneObject != SceneObject)
        {
            return 0f;
        }
        var screen = Engine.Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        Vector3? skater = withSkater ? Followed()?.Position : null;
        return framing.BackOff(place, defaultRotation, camera.FieldOfView, aspect, skater);
    }

    protected override void OnDestroyed()
    {
        // Only the registered camera clears the registration, so an older camera going away cannot
        // unregister the one that replaced it.
        Engine.Services.Remove(this);
    }
}
