using System.Collections;
using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

// The motion operations the states call, the fall, and the depth shift between the riding line and a rail.
public sealed partial class MovementControllerCareer
{
    public const string PumpParameter = "Pump";
    public const string FakieParameter = "Fakie";

    /// <summary>Pushes along the deck, up to <see cref="SkateConfig2D.MaxSpeed"/> of horizontal speed.</summary>
    public void MoveForward()
    {
        var rig = deckRig!;
        if (MathF.Abs(rig.Velocity.X) < config!.MaxSpeed)
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, rig.Rotation);
            rig.AddForce(right * (forwardDir * config.Acceleration), ForceMode.Acceleration);
        }
    }

    /// <summary>Presses the skater down while airborne.</summary>
    public void MoveDown() => deckRig!.AddForce(new Vector3(0f, -config!.DownAcceleration, 0f), ForceMode.Acceleration);

    /// <summary>Turns the deck a fraction of the way toward the surface straight below; nothing below, nothing turns.</summary>
    public void AlignToSurface()
    {
        var rig = deckRig!;
        if (!Physics.RayCast(rig.Position, -Vector3.UnitY, float.PositiveInfinity, geometryMask, out var hit, rig))
        {
            return;
        }
        Quaternion current = rig.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, current);
        // The turn in world space after the current rotation: current first, then the tilt onto the normal.
        Quaternion target = Rotations.FromTo(up, hit.Normal) * current;
        if (Rotations.ToEuler(current).Z == Rotations.ToEuler(target).Z)
        {
            return;
        }
        rig.Rotation = Rotations.Nlerp(current, target, Math.Clamp(config!.AlignmentIntensity, 0f, 1f));
    }

    public void ResetAngularVelocity() => deckRig!.AngularVelocity = Vector3.Zero;

    public void SetPumpAnimation(bool value) => characterAnimator?.SetBool(PumpParameter, value);

    /// <summary>
    /// Takes the skater out of play: no more input, the restart area shown, the camera released and shaken,
    /// the rider handed over to the ragdoll thrown with the last moving velocity, and this component removed
    /// at the end of the frame. The deck, its collider and the ragdoll stay in the level under plain physics.
    /// </summary>
    public void Fall()
    {
        fallen = true;
        // The fall may come in a step's contacts, after this step's trace line: record it here.
        WriteTrace();
        UnsubscribeInputEvents();
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.SetActiveRestartArea();
        }
        if (CameraControllerCareer.Exists)
        {
            CameraControllerCareer.I.ClearTarget();
            CameraControllerCareer.I.FallShake();
        }
        var rig = deckRig!;
        rig.FreezeRotation = false;
        if (characterAnimator != null)
        {
            characterAnimator.Enabled = false;
            // The ragdoll takes the rider's place; the posed figure would otherwise ride on with the deck.
            if (characterAnimator.SceneObject != SceneObject && characterAnimator.SceneObject != ragdollGO)
            {
                characterAnimator.SceneObject.SetActive(false);
            }
        }
        if (ragdollGO != null)
        {
            ragdollGO.Transform.SetParent(null, keepWorldPlacement: true);
            ragdollGO.SetActive(true);
        }
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Material = fallMat;
        }
        Vector3 throwAt = savedVelocity * config!.BodyForceFactor;
        foreach (var body in ragdollRigs)
        {
            body.AddForce(throwAt, ForceMode.Impulse);
        }
        rig.AddForce(savedVelocity, ForceMode.Impulse);
        if (SoundManager.Exists)
        {
            var sounds = SoundManager.I;
            sounds.StopSound(CareerSounds.Roll);
            sounds.StopSound(CareerSounds.WheelsSpin);
            sounds.PlaySound(CareerSounds.Crash, false, false);
        }
        DestroySelf();
    }

    /// <summary>Stops the running depth shift, if any, and starts one toward <paramref name="target"/>.</summary>
    private void StartDepthShift(float target, bool waitForSurface)
    {
        StopDepthShift();
        var handle = StartRoutine(ZOffsetProcess(target, waitForSurface));
        // An instant shift (no duration, or already landed) has ended inside the start: keep no dead handle,
        // or the rail zone would never start a shift again.
        zOffsetRoutine = handle.IsRunning ? handle : null;
    }

    private void StopDepthShift()
    {
        if (zOffsetRoutine != null)
        {
            StopRoutine(zOffsetRoutine);
        }
    }

    /// <summary>
    /// Glides the deck's depth to <paramref name="target"/> over the configured duration, writing only z so the
    /// physics keeps moving it in x and y; with <paramref name="waitForSurface"/> it then holds its handle
    /// until the skater lands, which keeps the rail zones from starting a new glide.
    /// </summary>
    private IEnumerator ZOffsetProcess(float target, bool waitForSurface)
    {
        var rig = deckRig!;
        float time = 0f;
        float start = rig.Position.Z;
        while (time < config!.ZOffsetDuration)
        {
            float t = Math.Clamp(time / config.ZOffsetDuration, 0f, 1f);
            var p = rig.Position;
            rig.Position = new Vector3(p.X, p.Y, start + (target - start) * t);
            time += Time.FrameDuration;
            yield return null;
        }
        var end = rig.Position;
        rig.Position = new Vector3(end.X, end.Y, target);
        if (!waitForSurface)
        {
            zOffsetRoutine = null;
            yield break;
        }
        while (stateMachine == null || !stateMachine.GetBool(CareerStateGraph.OnSurface))
        {
            yield return null;
        }
        zOffsetRoutine = null;
    }
}
