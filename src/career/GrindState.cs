using System.Collections;
using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;
using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>
/// "Grind": sliding along a rail without gravity, at the horizontal speed the skater arrived with, the
/// deck held lined up with the rail, sparks flying every <see cref="BurstFreq"/> seconds.
/// </summary>
/// <remarks>
/// The controller makes this state current by raising "Grind" on a rail entry and then forwards the same
/// zone entry here, which attaches the deck to the rail. From the zone entry to <see cref="ExitState"/> the
/// deck is a child of the rail and its gravity is off; the spark routine runs on the controller, since a
/// state is not a scene component.
/// </remarks>
public sealed class GrindState : MonoBehStateMachine.MonoState
{
    private readonly RigidBody deckRig;
    private readonly float burstFreq;
    private float speed;
    private RoutineHandle? particles;

    public GrindState(string name)
        : base(name)
    {
        burstFreq = 0.15f;
        deckRig = MovementControllerCareer.I.DeckRig;
    }

    /// <summary>Seconds between two spark bursts.</summary>
    public float BurstFreq => burstFreq;

    /// <summary>The sliding speed fixed when the deck attached to the rail.</summary>
    public float Speed => speed;

    /// <summary>True while the spark routine is running.</summary>
    public bool IsSparking => particles != null;

    public override void StartState()
    {
        if (SoundManager.Exists)
        {
            var sounds = SoundManager.I;
            sounds.StopSound(CareerSounds.WheelsSpin);
            sounds.PlaySound(CareerSounds.Grind, true, false);
            sounds.SetSoundVolume(CareerSounds.Grind, 0.3f);
            sounds.StopSound(CareerSounds.Land);
            sounds.PlaySound(CareerSounds.Land, false, false);
            sounds.SetSoundVolume(CareerSounds.Land, 0.5f);
        }
        var controller = MovementControllerCareer.I;
        controller.ResetAngularVelocity();
        controller.SetPumpAnimation(true);
        CareerMenus.Switch(Controls.JoystickState.Grind);
        particles = controller.StartRoutine(ParticlesProcess());
    }

    public override void OnZoneEnter(Collider other)
    {
        var controller = MovementControllerCareer.I;
        var deck = deckRig.Transform;
        deckRig.UseGravity = false;
        deck.SetParent(other.Transform, keepWorldPlacement: true);
        var local = deck.LocalPosition;
        deck.LocalPosition = new Vector3(local.X, local.Y, 0f);
        deck.LocalRotation = RailRotation(controller.ForwardDir);
        var v = deckRig.Velocity;
        deckRig.Velocity = new Vector3(v.X, 0f, 0f);
        speed = MathF.Abs(v.X);
        // Along the rail's own +x in either stance, following its slope.
        deckRig.Velocity = deck.Right * (controller.ForwardDir * speed);
    }

    public override void PhysicsTick() => deckRig.Transform.LocalRotation = RailRotation(MovementControllerCareer.I.ForwardDir);

    public override void ExitState()
    {
        if (SoundManager.Exists)
        {
            var sounds = SoundManager.I;
            sounds.StopSound(CareerSounds.Takeoff);
            sounds.PlaySound(CareerSounds.Takeoff, false, false);
            sounds.SetSoundVolume(CareerSounds.Takeoff, 0.8f);
            sounds.PlaySound(CareerSounds.WheelsSpin, true, false);
            sounds.SetSoundVolume(CareerSounds.WheelsSpin, 0.3f);
            sounds.StopSound(CareerSounds.Grind);
        }
        var controller = MovementControllerCareer.I;
        controller.SetPumpAnimation(false);
        deckRig.Transform.SetParent(null, keepWorldPlacement: true);
        deckRig.UseGravity = true;
        if (particles != null)
        {
            controller.StopRoutine(particles);
            particles = null;
        }
    }

    private static Quaternion RailRotation(int forwardDir) =>
        forwardDir == -1 ? Rotations.AngleAxis(180f, Vector3.UnitY) : Quaternion.Identity;

    private IEnumerator ParticlesProcess()
    {
        ShowEffect(land: true);
        float t = 0f;
        while (true)
        {
            if (t > burstFreq)
            {
                t = 0f;
                ShowEffect(land: false);
            }
            t += deckRig.Engine.Time.FrameDuration;
            yield return null;
        }
    }

    private void ShowEffect(bool land)
    {
        if (!ProjectFX.Exists)
        {
            return;
        }
        // The effect faces the camera.
        Vector3 normal = CameraControllerCareer.Exists ? -CameraControllerCareer.I.Transform.Forward : -Vector3.UnitZ;
        if (land)
        {
            ProjectFX.I.ShowLandFX(deckRig.Position, normal);
        }
        else
        {
            ProjectFX.I.ShowBurstFX(deckRig.Position, normal);
        }
    }
}
