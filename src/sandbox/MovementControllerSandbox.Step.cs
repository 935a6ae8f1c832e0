using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Sandbox;

// The physics step: the whole riding model. Each step probes the surface under the deck and takes one of
// the branches, in this order: leave the park, take off, land (or crash), ride, fly; then the stance flip.
public sealed partial class MovementControllerSandbox
{
    // The probe starts one unit above the deck's origin along its up axis and looks two units down it, so it
    // sees surfaces from one unit above to one unit below the deck.
    public const float ProbeLift = 1f;
    public const float ProbeLength = 2f;

    public void OnPhysicsStep()
    {
        if (deckTransform == null || deckRig == null || config == null)
        {
            return;
        }
        Step(deckTransform, deckRig, config);
        if (!fallen)
        {
            WriteTrace();
        }
    }

    private void Step(Transform deck, RigidBody rig, SkateConfig3D c)
    {
        // Velocity memory, also once out of the park: the contact rule throws the deck with the velocity of the
        // last step before its contact.
        Vector3 rigVelocity = rig.Velocity;
        if (!Vectors.ApproximatelyEqual(rigVelocity, Vector3.Zero))
        {
            savedRigVelocity = rigVelocity;
        }
        if (outOfLevel)
        {
            return;
        }

        if (!Probe(deck, out var hit) || hit.Layer == defaultLayer)
        {
            LeaveLevel(deck, rig);
            return;
        }
        if (onSurface && hit.Layer == boundsLayer)
        {
            TakeOff(deck, rig, hit);
        }
        if (!onSurface && hit.Layer == geometryLayer && !Land(deck, rig, c, hit))
        {
            return;
        }
        if (onSurface)
        {
            if (!Ride(deck, c, hit))
            {
                return;
            }
        }
        else
        {
            Fly(deck, rig, c, hit);
        }
        FlipStanceIfTurned();
    }

    private static bool Probe(Transform deck, out RayHit hit)
    {
        Vector3 up = deck.Up;
        return Physics.RayCast(deck.Position + up * ProbeLift, -up, ProbeLength, Layers.DefaultRaycastMask, out hit);
    }

    /// <summary>Nothing below, or what lies outside the park: riding ends for good and the contact rule takes over.</summary>
    private void LeaveLevel(Transform deck, RigidBody rig)
    {
        outOfLevel = true;
        if (onSurface)
        {
            rig.UseGravity = true;
            LaunchWithRidingSpeed(deck, rig);
            PlayTakeoffSounds();
            CameraControllerSandbox.I?.Attach(deck);
        }
        rig.FreezeRotation = true;
        if (ownCollider != null)
        {
            ownCollider.Enabled = true;
        }
    }

    /// <summary>Riding onto a take-off surface: the riding speed becomes the body's world velocity.</summary>
    private void TakeOff(Transform deck, RigidBody rig, in RayHit hit)
    {
        onSurface = false;
        rig.UseGravity = true;
        LaunchWithRidingSpeed(deck, rig);
        CameraControllerSandbox.I?.Attach(deck);
        if (ProjectFX.Exists)
        {
            ProjectFX.I.ShowLandFX(hit.Point, hit.Normal);
        }
        PlayTakeoffSounds();
    }

    // Nothing along the deck's up axis goes with it: the deck leaves along the surface it rode.
    private void LaunchWithRidingSpeed(Transform deck, RigidBody rig)
    {
        velocityVector.Y = 0f;
        rig.Velocity = deck.TransformDirection(new Vector3(velocityVector.X, 0f, velocityVector.Z));
        velocityVector = Vector3.Zero;
    }

    private static void PlayTakeoffSounds()
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.StopSound(SandboxSounds.Roll);
        sounds.PlaySound(SandboxSounds.Takeoff, false, false);
        sounds.PlaySound(SandboxSounds.WheelsSpin, false, false);
        sounds.SetSoundVolume(SandboxSounds.WheelsSpin, SandboxSounds.WheelsSpinVolume);
    }

    /// <summary>Airborne over rideable ground: lands, or crashes on a bad angle. False when it crashed.</summary>
    private bool Land(Transform deck, RigidBody rig, SkateConfig3D c, in RayHit hit)
    {
        // Heard before the tests, so a crash landing sounds too.
        if (SoundManager.Exists)
        {
            SoundManager.I.PlaySound(SandboxSounds.Land, false, false);
            SoundManager.I.StopSound(SandboxSounds.WheelsSpin);
        }
        if (CheckFall())
        {
            Fall(rig.Velocity, c.BodyForceFactor);
            return false;
        }
        Vector3 velocity = rig.Velocity;
        if (SkateMath.LandingDeviation(velocity, deck.Right) > c.MaxDeviationAngle)
        {
            Fall(velocity, c.BodyForceFactor);
            return false;
        }
        onSurface = true;
        rig.UseGravity = false;
        velocityVector = deck.InverseTransformDirection(velocity);
        rig.Velocity = Vector3.Zero;
        CameraControllerSandbox.I?.Detach();
        if (ProjectFX.Exists)
        {
            ProjectFX.I.ShowLandFX(hit.Point, hit.Normal);
        }
        return true;
    }

    /// <summary>One riding step on the surface the first probe found. False when the deck fell.</summary>
    private bool Ride(Transform deck, SkateConfig3D c, in RayHit hit)
    {
        // Right after a landing this is the step's second fall test, now with the landed speed.
        if (CheckFall())
        {
            Fall(deck.TransformDirection(Vectors.Normalize(velocityVector)), c.BodyForceFactor);
            return false;
        }
        float dt = Time.PhysicsStepDuration;
        if (isMoving)
        {
            velocityVector.X += c.Acceleration * forwardDirection * dt;
        }
        AlignToSurface(hit.Normal, hit.Point, c.GroundPosLerp, c.GroundRotLerp);
        // Gravity in the deck's frame after the alignment: along a slope it speeds the deck down it; the part
        // into the surface gathers in y, which only a take-off or a landing resets.
        velocityVector += deck.InverseTransformDirection(Physics.Gravity) * dt;
        if (velocityVector.X != 0f)
        {
            // Against the stance, not against the speed: it may carry the speed past zero, and the stance
            // flip below follows.
            velocityVector.X -= c.GroundDeceleration * forwardDirection * dt;
        }
        velocityVector.Z = 0f;
        velocityVector = Vectors.ClampLength(velocityVector, c.MaxSpeed);
        deck.Position += deck.TransformDirection(velocityVector * dt);

        if (!Probe(deck, out var after))
        {
            // Leaving the park is noticed by the next step's first probe.
            return true;
        }
        if (after.Layer == defaultLayer)
        {
            Vector3 p = deck.Position;
            p.Y -= velocityVector.Y * dt;
            deck.Position = p;
        }
        else if (after.Layer == geometryLayer)
        {
            AlignToSurface(after.Normal, after.Point, c.GroundPosLerp, c.GroundRotLerp);
        }
        else if (after.Layer == boundsLayer)
        {
            AlignToSurface(after.Normal, after.Point, c.AirPosLerp, c.AirRotLerp);
        }
        if (SoundManager.Exists)
        {
            var sounds = SoundManager.I;
            sounds.PlaySound(SandboxSounds.Roll, true, false);
            sounds.SetSoundPitch(SandboxSounds.Roll, SkateMath.RollPitch(velocityVector.X, c));
            sounds.SetSoundVolume(SandboxSounds.Roll, SkateMath.RollVolume(velocityVector.X, c));
        }
        return true;
    }

    /// <summary>Airborne over a take-off surface (or any layer but rideable ground): flies along it.</summary>
    private void Fly(Transform deck, RigidBody rig, SkateConfig3D c, in RayHit hit)
    {
        if (isMoving)
        {
            rig.Velocity += new Vector3(0f, -1f, 0f) * (c.DownAcceleration * Time.PhysicsStepDuration);
        }
        rig.Velocity = SkateMath.BendAlongSurface(rig.Velocity, hit.Normal, Vectors.Normalize(Physics.Gravity), deck.Right);
        AlignToSurface(hit.Normal, hit.Point, c.AirPosLerp, c.AirRotLerp);
    }

    private void FlipStanceIfTurned()
    {
        if (!SkateMath.FlipsStance(velocityVector.X, forwardDirection))
        {
            return;
        }
        float old = forwardDirection;
        forwardDirection = -old;
        characterAnimator?.SetBool(FakieParameter, old == -1f);
    }
}
