using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollout.Platform.Physics;

/// <summary>
/// A body the simulation moves: it carries the colliders on its object and below it (down to the next body).
/// </summary>
/// <remarks>
/// <para>The body and the object's transform stay in step both ways: after each physics step the body's
/// pose is written to the transform; before each step, a transform that a script moved or re-parented
/// since then moves the body there (a teleport: velocity is kept, nothing is swept on the way).</para>
/// <para>Forces act within the step they are added in. The simulation applies its own accumulated forces
/// one step late, so <see cref="AddForce"/> changes the velocity directly instead: a push added in a
/// physics step call-back is in the very next simulation step, as is an impulse added in a contact
/// notification.</para>
/// <para>A body with no collider still moves and falls under gravity; it touches nothing. Bodies never
/// fall asleep unless marked <c>canSleep</c> (a fallen ragdoll at rest). A body on an inactive object is
/// out of the simulation and touches nothing; activating the object puts it back where its transform is,
/// with the velocity it had.</para>
/// </remarks>
public sealed class RigidBody : Component
{
    [SceneField("kilograms")]
    private float mass = 1f;

    [SceneField]
    private bool useGravity = true;

    [SceneField("moved only by its velocity and by scripts; pushes dynamic bodies, is never pushed")]
    private bool isKinematic;

    [SceneField("contacts and forces do not turn the body; scripts still can")]
    private bool freezeRotation;

    [SceneField("continuous collision detection: for small fast bodies such as the deck")]
    private bool enableCcd;

    [SceneField("fraction of the speed lost per second; 0 keeps it")]
    private float linearDamping;

    [SceneField("fraction of the spin lost per second; 0 keeps it")]
    private float angularDamping;

    [SceneField("bodies sharing a group other than 0 never collide with each other (the parts of one ragdoll)")]
    private int collisionGroup;

    [SceneField("may fall asleep once at rest (a fallen ragdoll); gameplay bodies never do")]
    private bool canSleep;

    private Vector3 velocity;
    private Vector3 angularVelocity;
    private (float Angular, float Linear) librarySleepThreshold;

    internal PhysicsWorld? World { get; set; }

    internal JRigidBody? Simulated { get; set; }

    internal BodyLink? Link { get; set; }

    /// <summary>The colliders whose shapes this body carries.</summary>
    internal List<Collider> Colliders { get; } = [];

    /// <summary>The transform version right after the body last wrote its pose (or was placed from it).</summary>
    internal int WrittenVersion { get; set; }

    internal int Depth { get; set; }

    public bool IsInSimulation => Simulated != null;

    /// <summary>In the simulation but asleep: at rest, stepped no more until something wakes it.</summary>
    public bool IsSleeping => Simulated is { IsActive: false };

    /// <summary>May fall asleep once at rest: a fallen ragdoll, or a deck nobody rides any more.</summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            canSleep = value;
            if (Simulated != null)
            {
                Simulated.DeactivationThreshold = value ? librarySleepThreshold : (0f, 0f);
                World?.Touch();
            }
        }
    }

    /// <summary>Puts the body, and whatever is joined to it or touches it and is awake, to sleep at once, at rest or not.</summary>
    public void Sleep()
    {
        if (Simulated != null)
        {
            World?.ForceSleep(Simulated);
        }
    }

    public Vector3 Position
    {
        get => Simulated?.Position ?? Transform.Position;
        set
        {
            if (Simulated != null)
            {
                Simulated.Position = value;
                World?.Touch();
            }
            Transform.Position = value;
            WrittenVersion = Transform.Version;
        }
    }

    public Quaternion Rotation
    {
        get => Simulated?.Orientation ?? Transform.Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Simulated != null)
            {
                Simulated.Orientation = q;
                World?.Touch();
            }
            Transform.Rotation = q;
            WrittenVersion = Transform.Version;
        }
    }

    public Vector3 Velocity
    {
        get => Simulated?.Velocity ?? velocity;
        set
        {
            velocity = value;
            if (Simulated != null)
            {
                Simulated.Velocity = value;
                World?.Touch();
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Simulated?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = freezeRotation ? Vector3.Zero : value;
            if (Simulated != null)
            {
                Simulated.AngularVelocity = angularVelocity;
                World?.Touch();
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            World?.UpdateMass(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Simulated != null)
            {
                Simulated.AffectedByGravity = value;
                World?.Touch();
                SyncPendingGravity();
            }
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                World?.ChangeMotion(this);
            }
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Simulated != null)
            {
                Simulated.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                World?.Touch();
            }
        }
    }

    public bool EnableCcd
    {
        get => enableCcd;
        set
        {
            enableCcd = value;
            if (Simulated != null)
            {
                Simulated.EnableCcd = value;
                World?.Touch();
            }
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            ApplyDamping();
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = value;
            ApplyDamping();
        }
    }

    public int CollisionGroup
    {
        get => collisionGroup;
        set
        {
            collisionGroup = value;
            if (Link != null)
            {
                Link.Group = value;
            }
        }
    }

    /// <summary>Pushes the body; see <see cref="ForceMode"/>. Every mode changes the velocity before the next simulation step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        float step = Engine.Time.PhysicsStepDuration;
        float inverseMass = 1f / MassOrDefault;
        Vector3 change = mode switch
        {
            ForceMode.Acceleration => force * step,
            ForceMode.Impulse => force * inverseMass,
            ForceMode.VelocityChange => force,
            _ => force * (inverseMass * step),
        };
        Velocity += change;
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Engine).AddBody(this);

    protected override void OnDisabled() => World?.RemoveBody(this);

    /// <summary>Sets up a new simulation body from the component's values, at the transform's pose.</summary>
    internal void Configure(JRigidBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = enableCcd;
        librarySleepThreshold = body.DeactivationThreshold;
        if (!canSleep)
        {
            body.DeactivationThreshold = (0f, 0f);
        }
        body.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.Velocity = velocity;
        body.AngularVelocity = freezeRotation ? JVector.Zero : angularVelocity;
        WrittenVersion = Transform.Version;
        Simulated = body;
        ApplyDamping();
        SyncPendingGravity();
    }

    /// <summary>
    /// The simulation adds gravity as a velocity change worked out at the end of the previous step, so a
    /// body would fall on for one step after its gravity was switched off (and float for one step after
    /// it was switched on, or after it entered the simulation). Setting the pending change now makes the
    /// switch act at the very next step.
    /// </summary>
    internal void SyncPendingGravity()
    {
        if (Simulated is not { MotionType: MotionType.Dynamic } body || World == null)
        {
            return;
        }
        ref var data = ref body.Data;
        data.DeltaVelocity = useGravity ? World.GravityPerSubstep(Engine.Time.PhysicsStepDuration) : JVector.Zero;
    }

    /// <summary>Keeps the last velocities while the body is out of the simulation.</summary>
    internal void Release()
    {
        if (Simulated != null)
        {
            velocity = Simulated.Velocity;
            angularVelocity = Simulated.AngularVelocity;
        }
        Simulated = null;
    }

    private void ApplyDamping()
    {
        if (Simulated == null)
        {
            return;
        }
        // The simulation damps by a fraction per step; ours is per second, so a change of step keeps the feel.
        float step = Engine.Time.PhysicsStepDuration;
        Simulated.Damping = (Math.Clamp(linearDamping * step, 0f, 1f), Math.Clamp(angularDamping * step, 0f, 1f));
    }

    internal float MassOrDefault => mass > 0 && float.IsFinite(mass) ? mass : 1f;
}
