using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

public enum JointKind
{
    /// <summary>Swings within a cone about <see cref="Joint.Axis"/> and twists about it within limits (shoulders, hips, neck).</summary>
    BallSocket,

    /// <summary>Turns about <see cref="Joint.Axis"/> only, within limits (elbows, knees).</summary>
    Hinge,
}

/// <summary>
/// Joins the body on this object to <see cref="ConnectedBody"/> at <see cref="Anchor"/>, for ragdolls.
/// </summary>
/// <remarks>
/// The joint exists in the simulation while it is enabled on an active object and both bodies are in
/// the simulation; it is made at the first physics step after that, and its limits are measured from
/// the pose the two bodies have then. Give the parts of one ragdoll a shared
/// <see cref="RigidBody.CollisionGroup"/> so that they do not collide with each other.
/// </remarks>
public sealed class Joint : Component
{
    [SceneField]
    private JointKind kind;

    [SceneField("the body this one is joined to (for a limb, the part it hangs from)")]
    private RigidBody? connectedBody;

    [SceneField("the pivot, in this object's own space")]
    private Vector3 anchor;

    [SceneField("twist axis of a ball-and-socket, turning axis of a hinge, in this object's own space")]
    private Vector3 axis = Vector3.UnitY;

    [SceneField("ball-and-socket: largest swing away from the axis, degrees")]
    private float coneAngle = 45f;

    [SceneField("ball-and-socket: twist limits about the axis, degrees")]
    private float minTwist = -30f;

    [SceneField]
    private float maxTwist = 30f;

    [SceneField("hinge: turning limits, degrees from the starting pose")]
    private float minAngle = -90f;

    [SceneField]
    private float maxAngle;

    private readonly List<Constraint> constraints = [];
    private HingeJoint? hinge;

    internal PhysicsWorld? World { get; set; }

    public JointKind Kind
    {
        get => kind;
        set => Change(ref kind, value);
    }

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set => Change(ref connectedBody, value);
    }

    public Vector3 Anchor
    {
        get => anchor;
        set => Change(ref anchor, value);
    }

    public Vector3 Axis
    {
        get => axis;
        set => Change(ref axis, value);
    }

    public float ConeAngle
    {
        get => coneAngle;
        set => Change(ref coneAngle, value);
    }

    public float MinTwist
    {
        get => minTwist;
        set => Change(ref minTwist, value);
    }

    public float MaxTwist
    {
        get => maxTwist;
        set => Change(ref maxTwist, value);
    }

    public float MinAngle
    {
        get => minAngle;
        set => Change(ref minAngle, value);
    }

    public float MaxAngle
    {
        get => maxAngle;
        set => Change(ref maxAngle, value);
    }

    /// <summary>True while the joint is in the simulation.</summary>
    public bool IsBuilt => constraints.Count > 0 || hinge != null;

    internal RigidBody? OwnBody => GetComponent<RigidBody>();

    internal bool Uses(RigidBody body) => body == connectedBody || body == OwnBody;

    protected override void OnEnabled() => PhysicsWorld.Of(Engine).AddJoint(this);

    // A change takes the joint apart; the next step makes it again from the pose the bodies have then.
    private void Change<T>(ref T field, T value)
    {
        field = value;
        World?.RebuildJoint(this);
    }

    protected override void OnDisabled() => World?.RemoveJoint(this);

    /// <summary>Makes the joint when both bodies are in the simulation; false when one is not yet.</summary>
    internal bool TryBuild(World world)
    {
        var own = OwnBody;
        var first = connectedBody?.Simulated;
        var second = own?.Simulated;
        if (first == null || second == null || own == connectedBody)
        {
            return false;
        }
        Vector3 pivot = Transform.TransformPoint(anchor);
        Vector3 turnAxis = Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY);
        if (kind == JointKind.Hinge)
        {
            hinge = new HingeJoint(world, first, second, pivot, turnAxis, AngularLimit.FromDegree(Math.Min(minAngle, maxAngle), Math.Max(minAngle, maxAngle)), JointDrive.None);
            return true;
        }
        var socket = world.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(pivot);
        constraints.Add(socket);
        var cone = world.CreateConstraint<ConeLimit>(first, second);
        cone.Initialize(turnAxis, AngularLimit.FromDegree(0f, Math.Clamp(coneAngle, 0f, 180f)));
        constraints.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(first, second);
        twist.Initialize(turnAxis, turnAxis, AngularLimit.FromDegree(Math.Min(minTwist, maxTwist), Math.Max(minTwist, maxTwist)));
        constraints.Add(twist);
        return true;
    }

    /// <summary>Takes the joint out of the simulation (before either body leaves it).</summary>
    internal void Tear(World world)
    {
        if (hinge != null)
        {
            hinge.Remove();
            hinge = null;
        }
        foreach (var c in constraints)
        {
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }
        constraints.Clear();
    }
}
