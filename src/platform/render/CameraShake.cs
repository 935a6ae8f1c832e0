using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Render;

/// <summary>
/// Shakes the camera object it sits on around a rest placement. One per scene, reached through
/// <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// Every regular frame pass it puts the camera (in its parent's space) at the rest position plus the sum
/// of the running shakes' offsets, and at the rest rotation turned by their rotations; with nothing
/// running that is the rest placement itself. A camera controller that places the camera in the
/// after-frame pass therefore wins while it does so. The rest placement starts as the object's placement
/// in the scene.
/// </remarks>
public sealed class CameraShake : Component, IFrameUpdate
{
    public const string DuplicateMessage = "Only one camera shake may exist per scene; the later one is removed";

    private readonly List<CameraShakeInstance> shakes = [];

    /// <summary>The current engine's shake, or null when its scene has none.</summary>
    public static CameraShake? Instance => Engine.CurrentOrNull is { } engine ? Of(engine) : null;

    /// <summary>The shake of <paramref name="engine"/>'s scene, or null when it has none.</summary>
    public static CameraShake? Of(Engine engine) => engine.Services.Find<CameraShake>() is { IsDestroyed: false } live ? live : null;

    /// <summary>Where the camera sits, in its parent's space, when it is not shaken.</summary>
    public Vector3 RestPosition { get; set; }

    public Quaternion RestRotation { get; set; } = Quaternion.Identity;

    public int RunningShakes => shakes.Count;

    /// <summary>The summed position offset placed in the last frame pass.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>The summed rotation (Euler degrees) placed in the last frame pass.</summary>
    public Vector3 RotationOffset { get; private set; }

    /// <summary>Starts a one-shot shake; it fades in and out and ends by itself. Its noise comes from the global random source.</summary>
    public CameraShakeInstance Shake(CameraShakeDescription description) =>
        Shake(description, (uint)GameRandom.Range(int.MinValue, int.MaxValue));

    public CameraShakeInstance Shake(CameraShakeDescription description, uint seed)
    {
        var shake = new CameraShakeInstance(description, seed);
        if (!shake.IsFinished)
        {
            shakes.Add(shake);
        }
        return shake;
    }

    protected override void OnCreated()
    {
        if (Of(Engine) is { } other && other != this)
        {
            DestroySelf();
            Log.Error(DuplicateMessage);
            return;
        }
        Engine.Services.Set(this);
        RestPosition = Transform.LocalPosition;
        RestRotation = Transform.LocalRotation;
    }

    protected override void OnDestroyed()
    {
        Engine.Services.Remove(this);
    }

    public void OnFrame()
    {
        Vector3 position = Vector3.Zero;
        Vector3 rotation = Vector3.Zero;
        float dt = Time.FrameDuration;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var shake = shakes[i];
            shake.Advance(dt);
            if (shake.IsFinished)
            {
                shakes.RemoveAt(i);
                continue;
            }
            position += shake.PositionOffset;
            rotation += shake.RotationOffset;
        }
        PositionOffset = position;
        RotationOffset = rotation;
        Transform.LocalPosition = RestPosition + position;
        Transform.LocalRotation = rotation == Vector3.Zero ? RestRotation : RestRotation * Rotations.Euler(rotation);
    }
}
