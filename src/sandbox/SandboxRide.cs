using System.Numerics;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Sandbox;

/// <summary>
/// The sandbox skater's riding model and its state. Each physics step probes the surface under the deck and
/// takes one of the branches, in this order: leave the park, take off, land (or crash), ride, fly; then the
/// stance flip. A crash hands over to <see cref="MovementControllerSandbox.Fall"/>, always as the step's last act.
/// </summary>
/// <remarks>
/// The layers are resolved at the skater's first frame, which runs after that frame's physics: a step before
/// it matches no layer, so it neither takes off, lands nor leaves the park.
/// </remarks>
internal sealed class SandboxRide(MovementControllerSandbox skater)
{
    private bool onSurface = true;
    private Vector3 velocityVector;
    private float forwardDirection = -1f;
    private bool outOfLevel;
    private Vector3 savedRigVelocity;
    private int boundsLayer = -1;
    private int geometryLayer = -1;
    private int defaultLayer = -1;

    public bool IsMoving { get; set; }

    public bool OnSurface => onSurface;

    public Vector3 VelocityVector => velocityVector;

    public float ForwardDirection => forwardDirection;

    public bool OutOfLevel => outOfLevel;

    public Vector3 SavedRigVelocity => savedRigVelocity;

    public void ResolveLayers()
    {
        boundsLayer = Layers.IndexOf(nameof(PhysicsLayer.Bounds));
        geometryLayer = Layers.IndexOf(nameof(PhysicsLayer.Geometry));
        defaultLayer = Layers.IndexOf(nameof(PhysicsLayer.Default));
    }

    public void Step(Transform deck, RigidBody rig, SkateConfig3D c)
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
        return Physics.RayCast(deck.Position + up * MovementControllerSandbox.ProbeLift, -up, MovementControllerSandbox.ProbeLength, Layers.DefaultRaycastMask, out hit);
    }

    /// <summary>Nothing below, or what lies outside the park: riding ends for good and the contact rule takes over.</summary>
    private void LeaveLevel(Transform deck, RigidBody rig)
    {
        outOfLevel = true;
        if (onSurface)
        {
            rig.UseGravity = true;
            LaunchWithRidingSpeed(deck, rig);
            SandboxSkaterSounds.TookOff();
            CameraControllerSandbox.I?.Attach(deck);
        }
        rig.FreezeRotation = true;
        if (skater.OwnCollider is { } collider)
        {
            collider.Enabled = true;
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
        SandboxSkaterSounds.TookOff();
    }

    // Nothing along the deck's up axis goes with it: the deck leaves along the surface it rode.
    private void LaunchWithRidingSpeed(Transform deck, RigidBody rig)
    {
        velocityVector.Y = 0f;
        rig.Velocity = AlongSurface(deck);
        velocityVector = Vector3.Zero;
    }

    /// <summary>
    /// The world velocity the deck rides with: the riding velocity without its part along the deck's up axis.
    /// That part only presses the deck into the surface, and the glue to the surface takes it back every
    /// step, so the deck never moves with it (at rest it holds the whole of gravity's pull, up to MaxSpeed).
    /// </summary>
    public Vector3 AlongSurface(Transform deck) => deck.TransformDirection(new Vector3(velocityVector.X, 0f, velocityVector.Z));

    /// <summary>Airborne over rideable ground: lands, or crashes on a bad angle. False when it crashed.</summary>
    private bool Land(Transform deck, RigidBody rig, SkateConfig3D c, in RayHit hit)
    {
        // Heard before the tests, so a crash landing sounds too.
        SandboxSkaterSounds.Landed();
        if (CheckFall(deck, c))
        {
            skater.Fall(rig.Velocity, c.BodyForceFactor, FallReasons.BadLanding);
            return false;
        }
        Vector3 velocity = rig.Velocity;
        if (SkateMath.LandingDeviation(velocity, deck.Right) > c.MaxDeviationAngle)
        {
            skater.Fall(velocity, c.BodyForceFactor, FallReasons.BadLanding);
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
        if (CheckFall(deck, c))
        {
            // The deck turned too far from its travel for the wheels to hold: a landing gone wrong, or one on its way.
            skater.Fall(deck.TransformDirection(Vectors.Normalize(velocityVector)), c.BodyForceFactor, FallReasons.BadLanding);
            return false;
        }
        float dt = skater.Engine.Time.PhysicsStepDuration;
        if (IsMoving)
        {
            velocityVector.X += c.Acceleration * forwardDirection * dt;
        }
        AlignToSurface(deck, hit.Normal, hit.Point, c.GroundPosLerp, c.GroundRotLerp);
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
            AlignToSurface(deck, after.Normal, after.Point, c.GroundPosLerp, c.GroundRotLerp);
        }
        else if (after.Layer == boundsLayer)
        {
            AlignToSurface(deck, after.Normal, after.Point, c.AirPosLerp, c.AirRotLerp);
        }
        SandboxSkaterSounds.Rolling(SkateMath.RollPitch(velocityVector.X, c), SkateMath.RollVolume(velocityVector.X, c));
        return true;
    }

    /// <summary>Airborne over a take-off surface (or any layer but rideable ground): flies along it.</summary>
    private void Fly(Transform deck, RigidBody rig, SkateConfig3D c, in RayHit hit)
    {
        if (IsMoving)
        {
            rig.Velocity += new Vector3(0f, -1f, 0f) * (c.DownAcceleration * skater.Engine.Time.PhysicsStepDuration);
        }
        rig.Velocity = SkateMath.BendAlongSurface(rig.Velocity, hit.Normal, Vectors.Normalize(Physics.Gravity), deck.Right);
        AlignToSurface(deck, hit.Normal, hit.Point, c.AirPosLerp, c.AirRotLerp);
    }

    /// <summary>True when the deck banks 90 degrees or more, or is slow and banked beyond the fall angle.</summary>
    public bool CheckFall(Transform deck, SkateConfig3D c) => SkateMath.IsFall(Rotations.ToEuler(deck.Rotation).X, velocityVector.X, c);

    /// <summary>Pulls the deck toward a surface: rotation first, then position.</summary>
    public static void AlignToSurface(Transform deck, Vector3 surfaceNormal, Vector3 surfacePoint, float posLerp, float rotLerp)
    {
        deck.Rotation = SkateMath.AlignRotation(deck.Rotation, surfaceNormal, rotLerp);
        deck.Position = SkateMath.AlignPosition(deck.Position, surfacePoint, posLerp);
    }

    /// <summary>The speed gain for releasing the pump while rolling up a slope fast enough.</summary>
    public void TryJump(Transform deck, SkateConfig3D c)
    {
        Vector3 forward = deck.Right * forwardDirection;
        float slope = Vector3.Dot(forward, Vector3.UnitY);
        if (!SkateMath.EarnsJumpBoost(slope, velocityVector.X, c))
        {
            return;
        }
        if (FloatingTextManager.Exists)
        {
            FloatingTextManager.I.ShowPerfectJumpText();
        }
        velocityVector = SkateMath.JumpBoost(velocityVector, forwardDirection, c);
    }

    /// <summary>A deck that has left the park crashes at its first contact with what lies outside it.</summary>
    public void OnContactBegan(in Contact contact, Transform deck, SkateConfig3D c)
    {
        if (!outOfLevel || contact.OtherLayer != defaultLayer)
        {
            return;
        }
        if (Vectors.ApproximatelyEqual(velocityVector, Vector3.Zero))
        {
            skater.Fall(savedRigVelocity, c.BodyForceFactor * 0.5f);
        }
        else
        {
            skater.Fall(deck.TransformDirection(velocityVector / velocityVector.Length()), c.BodyForceFactor);
        }
    }

    private void FlipStanceIfTurned()
    {
        if (!SkateMath.FlipsStance(velocityVector.X, forwardDirection))
        {
            return;
        }
        float old = forwardDirection;
        forwardDirection = -old;
        skater.Rider?.SetBool(MovementControllerSandbox.FakieParameter, old == -1f);
    }
}
