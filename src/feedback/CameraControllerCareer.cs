using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Feedback;

/// <summary>
/// Keeps the career camera at a fixed offset from the skater, without smoothing, until a fall or the
/// finish makes it hold still. Sits on the camera object together with the scene's <see cref="CameraShake"/>.
/// </summary>
public sealed class CameraControllerCareer : MonoSingleton<CameraControllerCareer>, IAfterFrame
{
    public const float FallShakeMagnitude = 2.5f;
    public const float FallShakeRoughness = 3f;
    public const float FallShakeFadeInTime = 0.1f;
    public const float FallShakeFadeOutTime = 0.8f;
    public static readonly Vector3 FallShakePositionInfluence = new(0.3f, 0.3f, 0.15f);
    public static readonly Vector3 FallShakeRotationInfluence = new(1f, 1f, 0f);

    [SceneField("What the camera follows, normally the skater.")]
    private Transform? target;

    // Camera position minus target position, taken once from the scene's placement.
    private Vector3 offset;

    /// <summary>The followed transform; null once following has stopped.</summary>
    public Transform? Target => target;

    public Vector3 Offset => offset;

    /// <summary>Following: a target is set and its object still exists.</summary>
    public bool IsFollowing => target is { SceneObject.IsDestroyed: false };

    /// <summary>Stops following; the camera holds where it is, shaken around that spot.</summary>
    public void ClearTarget()
    {
        target = null;
        SetShakeRest();
    }

    /// <summary>Holds the camera where it is and starts the fall shake.</summary>
    public void FallShake()
    {
        SetShakeRest();
        var shake = new CameraShakeDescription(FallShakeMagnitude, FallShakeRoughness, FallShakeFadeInTime, FallShakeFadeOutTime)
        {
            PositionInfluence = FallShakePositionInfluence,
            RotationInfluence = FallShakeRotationInfluence,
        };
        // The level scene must hold the shake; without one the fall goes on unshaken rather than failing half-way.
        CameraShake.Instance?.Shake(shake);
    }

    protected override void OnFirstFrame()
    {
        if (target != null)
        {
            offset = Transform.Position - target.Position;
        }
    }

    // After every per-frame call, so after the shake has put the camera at its rest placement this frame.
    public void OnAfterFrame()
    {
        if (IsFollowing)
        {
            Transform.Position = target!.Position + offset;
            // The shake rests where the camera was last placed, so that a target that vanishes without
            // ClearTarget leaves the camera where it was instead of sending it back to the level start.
            SetShakeRest();
        }
    }

    private void SetShakeRest()
    {
        var shake = CameraShake.Instance;
        if (shake != null)
        {
            shake.RestPosition = Transform.Position;
        }
    }
}
