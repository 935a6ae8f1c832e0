using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollout.Platform.Physics;

/// <summary>
/// The engine's physics: one simulation world per engine, stepped by the engine once per fixed step.
/// </summary>
/// <remarks>
/// <para>A step runs in this order, each part relying on the one before:</para>
/// <list type="number">
/// <item>Colliders waiting for a body find one; bodies and static colliders whose transforms a script
/// moved are moved there; joints whose bodies are both present are made.</item>
/// <item>The simulation step (deterministic solver, single-threaded: our scenes are too small to gain from threads).</item>
/// <item>Every body writes its pose to its transform, parents before children.</item>
/// <item>Zone overlaps and contacts are collected, then delivered on this thread: zones first, then contacts.</item>
/// </list>
/// <para>A collider with no body is static geometry: each gets a static simulation body of its own.</para>
/// </remarks>
public sealed class PhysicsWorld : ISimulation, IDisposable
{
    private readonly World world;
    private readonly List<Joint> joints = [];
    private readonly ContactTracker contacts = new();
    private readonly ZoneTracker zones = new();
    private readonly SimulationBodies bodies;
    private readonly TransformSync sync;
    private readonly RayCaster rays;
    private long stepIndex;

    // Something of ours changed the simulation since the last step: the library wakes what it touched only
    // when it steps next, so that step must run.
    private bool touched = true;

    private PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            // Fewer iterations let a thin, fast-spinning box on nearly frictionless ground wobble itself into the mesh.
            SolverIterations = (8, 4),
            // Deactivation stays on so that static geometry sleeps: with it off the library keeps every
            // static triangle's proxy active and re-fits it each step (4.5 ms a step for a 25,000-triangle
            // park). Gameplay bodies never sleep: each gets a zero deactivation threshold.
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // Triggers and collision groups are filtered in the broad phase. Contact pairs go through the
        // library's narrow-phase filter (smooth sliding over the edges inside a mesh), then take their
        // colliders' materials.
        world.BroadPhaseFilter = new CollisionFilter(zones);
        world.NarrowPhaseFilter = new MaterialFilter(world.NarrowPhaseFilter);
        bodies = new SimulationBodies(world, contacts, zones, this);
        sync = new TransformSync(bodies);
        rays = new RayCaster(world);
    }

    /// <summary>The physics of <paramref name="engine"/>, made and installed on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        if (engine.Physics is PhysicsWorld existing)
        {
            return existing;
        }
        if (engine.Physics != null)
        {
            throw new InvalidOperationException("The engine already runs another simulation.");
        }
        var created = new PhysicsWorld();
        engine.Physics = created;
        return created;
    }

    /// <summary>The physics of the running engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    public Vector3 Gravity
    {
        get => world.Gravity;
        set
        {
            world.Gravity = value;
            touched = true;
            foreach (var body in bodies.Bodies)
            {
                body.SyncPendingGravity();
            }
        }
    }

    /// <summary>Solver substeps per physics step; 4 keeps ragdolls and fast decks stable.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set
        {
            world.SubstepCount = Math.Max(1, value);
            touched = true;
            foreach (var body in bodies.Bodies)
            {
                body.SyncPendingGravity();
            }
        }
    }

    /// <summary>
    /// The longest a contact is kept, in steps, after the surfaces parted, so that the millimetre hops
    /// over a smooth ramp's facet kinks do not end it; see <see cref="ContactBreakDistance"/>.
    /// </summary>
    public int ContactGraceSteps { get; set; } = 4;

    /// <summary>
    /// A gap past which a parted contact ends at once, grace or not: a take-off opens more than this
    /// within a step or two; a skim over a facet kink, or the hover of a fast body that continuous
    /// collision stopped just short of a surface, does not.
    /// </summary>
    public float ContactBreakDistance { get; set; } = 0.02f;

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount => stepIndex;

    /// <summary>Contacts in progress (pairs of colliders), for tests and diagnostics.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Zone overlaps in progress (pairs of colliders).</summary>
    public int ZoneOverlapCount => zones.Count;

    internal World Simulation => world;

    /// <summary>A body's pose, velocity or settings were written, or bodies, colliders or joints came, went or changed: the next step runs.</summary>
    internal void Touch() => touched = true;

    /// <summary>Steps in which the world was at rest and the library was not stepped (for tests and diagnostics).</summary>
    internal long RestingSteps { get; private set; }

    /// <summary>
    /// Every body asleep or static and every collision proxy settled (a collider added since the last step is
    /// not): the narrow phase skips a pair of two sleepers, so the contacts and zone overlaps a step would
    /// report are the ones already known.
    /// </summary>
    private bool AtRest => world.RigidBodies.ActiveCount == 0 && world.DynamicTree.Proxies.ActiveCount == 0;

    /// <summary>The velocity change gravity makes in one substep, which the simulation applies a step late.</summary>
    internal JVector GravityPerSubstep(float stepDuration) => world.Gravity * (stepDuration / world.SubstepCount);

    public void Simulate(float stepDuration)
    {
        stepIndex++;
        bodies.Rehome();
        if (sync.BeforeStep())
        {
            touched = true;
        }
        foreach (var joint in joints)
        {
            if (!joint.IsBuilt)
            {
                joint.TryBuild(world);
                touched |= joint.IsBuilt;
            }
        }
        zones.BeginStep();
        bool rest = !touched && AtRest;
        touched = false;
        if (rest)
        {
            // Nothing awake and nothing new in the tree: the library's step would move nothing and find no
            // contact or overlap it has not found before (a fallen rider's ragdoll asleep in a park), yet it
            // still scans its pair table and tree, which a software renderer's threads keep out of the cache.
            zones.KeepAll(stepIndex);
            RestingSteps++;
        }
        else
        {
            world.Step(stepDuration, multiThread: false);
        }
        sync.AfterStep();
        zones.Collect(stepIndex);
        contacts.Collect(world, bodies.ShapeOwners, stepIndex, ContactGraceSteps, ContactBreakDistance);
        zones.Deliver();
        contacts.Deliver();
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero)
    /// and reports the nearest collider on a layer of <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/> (<see cref="float.PositiveInfinity"/> for no limit).
    /// </summary>
    /// <param name="origin">The ray's start in world space.</param>
    /// <param name="direction">The ray's direction.</param>
    /// <param name="maxDistance">The longest distance that counts.</param>
    /// <param name="layerMask">Layers to hit, built with <see cref="Layers.Mask"/>; <see cref="Layers.DefaultRaycastMask"/> is every layer but the ignore-ray-cast one.</param>
    /// <param name="hit">The hit, when there is one.</param>
    /// <param name="ignore">The caster's own body: its colliders are never hit.</param>
    /// <param name="hitTriggers">Whether trigger zones count; by default rays pass through them.</param>
    /// <returns>True when something was hit.</returns>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false)
    {
        bodies.Rehome();
        return rays.Cast(origin, direction, maxDistance, layerMask, out hit, ignore, hitTriggers);
    }

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }

    internal void AddBody(RigidBody body)
    {
        touched = true;
        bodies.AddBody(body);
    }

    /// <summary>Puts the body's island to sleep at once, velocities cleared, whatever its thresholds say.</summary>
    internal void ForceSleep(JRigidBody body)
    {
        touched = true;
        if (body.Island is { } island)
        {
            world.ForceSleepIsland(island);
        }
    }

    internal void RemoveBody(RigidBody body)
    {
        touched = true;
        // Joints first: the library drops a leaving body's constraints behind our back.
        foreach (var joint in joints)
        {
            if (joint.Uses(body))
            {
                joint.Tear(world);
            }
        }
        bodies.RemoveBody(body);
    }

    internal void ChangeMotion(RigidBody body)
    {
        touched = true;
        bodies.ChangeMotion(body);
    }

    internal void UpdateMass(RigidBody body)
    {
        touched = true;
        BodyMass.Update(body);
    }

    internal void AddCollider(Collider collider)
    {
        touched = true;
        bodies.AddCollider(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        touched = true;
        bodies.RemoveCollider(collider);
    }

    internal void RebuildCollider(Collider collider)
    {
        touched = true;
        bodies.RebuildCollider(collider);
    }

    internal void AddJoint(Joint joint)
    {
        touched = true;
        if (joint.World == this)
        {
            return;
        }
        joint.World = this;
        joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        touched = true;
        if (joint.World != this)
        {
            return;
        }
        joint.Tear(world);
        joints.Remove(joint);
        joint.World = null;
    }

    internal void RebuildJoint(Joint joint)
    {
        touched = true;
        if (joint.World == this)
        {
            joint.Tear(world);
        }
    }
}
