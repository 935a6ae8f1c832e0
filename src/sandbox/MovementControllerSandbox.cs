using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Sandbox;

/// <summary>
/// The skater of a sandbox park. It sits on the object that carries the deck's collider, so it hears the
/// deck's contacts. Riding is not left to the simulation: on a surface the controller moves the deck's
/// transform from a velocity kept in the deck's own frame and glues it to the surface with two probes per
/// physics step (<see cref="SandboxRide"/>); airborne, the deck's body flies under gravity and the
/// controller bends its velocity along the take-off surface below; a fall hands the rider to the ragdoll
/// (<see cref="SandboxFall"/>).
/// </summary>
/// <remarks>
/// <para>The deck's own frame: local +x is the travel axis, +y the surface normal once aligned, z sideways
/// (its speed is forced to zero every riding step). <see cref="ForwardDirection"/> says which end of the
/// travel axis is forward: -1 the regular stance, +1 fakie.</para>
/// <para>The scene is expected to start the deck's body without gravity and the deck's collider disabled:
/// riding begins at once and nothing else switches them. Set-up waits for the first frame, because the touch
/// HUD it may listen to registers in its own creation hook. Main thread only: the input handlers run in the
/// frame pass, the step and the contact rule in the physics step.</para>
/// </remarks>
public sealed class MovementControllerSandbox : Component, IFrameUpdate, IPhysicsStep, IContactListener
{
    public const string TraceMode = "sandbox";
    public const string PumpParameter = "Pump";
    public const string FakieParameter = "Fakie";

    // The probe starts one unit above the deck's origin along its up axis and looks two units down it, so it
    // sees surfaces from one unit above to one unit below the deck.
    public const float ProbeLift = 1f;
    public const float ProbeLength = 2f;

    [SceneField("The deck's transform; moved and rotated directly while riding")]
    private Transform? deckTransform;

    [SceneField("The deck's body; flies in the air, when leaving the park and in a fall")]
    private RigidBody? deckRig;

    [SceneField("The rider's ragdoll: inactive under the rider until a fall")]
    private SceneObject? ragdollGO;

    [SceneField("The rider's animation, with the boolean parameters Pump and Fakie")]
    private AnimationController? characterAnimator;

    [SceneField("Tuning values")]
    private SkateConfig3D? config;

    [SceneField("Which input source to use; the command line's --input overrides it")]
    private InputType inputType;

    // Made with the component: the physics steps before its first frame already ride.
    private readonly SandboxRide ride;
    private readonly SandboxFall fall;
    private SandboxInputLink? inputLink;
    private Collider? ownCollider;
    private bool fallen;
    // The stick's x summed over what was heard since the last frame: the keyboard speaks only while a turn is
    // held, the on-screen stick every frame, and the pose follows what turned the deck.
    private float steeringHeard;

    public MovementControllerSandbox()
    {
        ride = new SandboxRide(this);
        fall = new SandboxFall(this);
    }

    public Transform? DeckTransform => deckTransform;

    public RigidBody? DeckRig => deckRig;

    public SceneObject? RagdollGO => ragdollGO;

    public SkateConfig3D? Config => config;

    /// <summary>The input source in use once set up.</summary>
    public IInputListenerSandbox? Input => inputLink?.Source;

    public bool IsMoving => ride.IsMoving;

    public bool OnSurface => ride.OnSurface;

    /// <summary>The riding velocity in the deck's own frame; zero while airborne or out of the park.</summary>
    public Vector3 VelocityVector => ride.VelocityVector;

    /// <summary>The deck's world velocity while it rides a surface: the riding velocity along the surface.</summary>
    public Vector3 RidingVelocity => deckTransform == null ? Vector3.Zero : ride.AlongSurface(deckTransform);

    /// <summary>-1 regular stance, +1 fakie.</summary>
    public float ForwardDirection => ride.ForwardDirection;

    /// <summary>True once the deck has left the park; never cleared within the scene.</summary>
    public bool OutOfLevel => ride.OutOfLevel;

    /// <summary>The deck body's last non-zero world velocity.</summary>
    public Vector3 SavedRigVelocity => ride.SavedRigVelocity;

    public IReadOnlyList<RigidBody> RagdollRigs => fall.RagdollBodies;

    public bool HasFallen => fallen;

    /// <summary>"riding", "airborne", "outOfLevel" or "fallen", as the trace writes it.</summary>
    public string StateName => fallen ? "fallen" : OutOfLevel ? "outOfLevel" : OnSurface ? "riding" : "airborne";

    internal AnimationController? Rider => characterAnimator;

    /// <summary>The deck's own collider, found at the first frame; enabled when the deck leaves the park or falls.</summary>
    internal Collider? OwnCollider => ownCollider;

    protected override void OnFirstFrame()
    {
        ride.ResolveLayers();
        ownCollider = GetComponent<Collider>();
        fall.GatherRagdoll();
        SetupInputListener();
    }

    // A scene change ends the skater before its input source; a fall has unsubscribed already.
    protected override void OnDestroyed() => UnsubscribeInputEvents();

    /// <summary>Picks the input source by <see cref="InputType"/> (the command line may override it) and subscribes.</summary>
    public void SetupInputListener()
    {
        var source = SandboxInputLink.Choose(inputType, Name);
        if (source != null)
        {
            inputLink ??= new SandboxInputLink(this);
            inputLink.Connect(source);
        }
    }

    public void UnsubscribeInputEvents() => inputLink?.Disconnect();

    public void OnMoveButtonDown()
    {
        ride.IsMoving = true;
        characterAnimator?.SetBool(PumpParameter, true);
    }

    public void OnMoveButtonUp()
    {
        ride.IsMoving = false;
        characterAnimator?.SetBool(PumpParameter, false);
        if (OnSurface)
        {
            TryJump();
        }
    }

    /// <summary>Turns the deck about its own up axis; only the stick's x is used.</summary>
    public void OnJoystickUpdate(Vector2 value)
    {
        steeringHeard += value.X;
        if (deckTransform == null || config == null)
        {
            return;
        }
        float angle = SkateMath.SteerAngle(OnSurface, value.X, VelocityVector.X, Time.FrameDuration, config);
        // Composed on the right: about the deck's own up axis, whatever its tilt. The riding velocity lives in
        // the deck's frame and turns with it; an airborne body's world velocity does not.
        deckTransform.Rotation = deckTransform.Rotation * Rotations.AngleAxis(angle, Vector3.UnitY);
    }

    /// <summary>The speed gain for releasing the pump while rolling up a slope fast enough.</summary>
    public void TryJump()
    {
        if (deckTransform != null && config != null)
        {
            ride.TryJump(deckTransform, config);
        }
    }

    /// <summary>True when the deck banks 90 degrees or more, or is slow and banked beyond the fall angle.</summary>
    public bool CheckFall() => ride.CheckFall(deckTransform!, config!);

    /// <summary>Pulls the deck toward a surface: rotation first, then position.</summary>
    public void AlignToSurface(Vector3 surfaceNormal, Vector3 surfacePoint, float posLerp, float rotLerp) =>
        SandboxRide.AlignToSurface(deckTransform!, surfaceNormal, surfacePoint, posLerp, rotLerp);

    /// <summary>The rider's arms go with the stick while the deck rides or flies in the park.</summary>
    public void OnFrame()
    {
        RiderPose.Show(characterAnimator, steeringHeard, turns: !OutOfLevel, inAir: !OnSurface);
        steeringHeard = 0f;
    }

    public void OnPhysicsStep()
    {
        if (deckTransform == null || deckRig == null || config == null)
        {
            return;
        }
        ride.Step(deckTransform, deckRig, config);
        if (!fallen)
        {
            SandboxTraceLine.Write(this);
        }
    }

    /// <summary>A deck that has left the park crashes at its first contact with what lies outside it.</summary>
    public void OnContactBegan(in Contact contact)
    {
        if (Enabled)
        {
            ride.OnContactBegan(contact, deckTransform!, config!);
        }
    }

    /// <summary>
    /// Ends the ride: the restart area shown, the rider handed to the ragdoll, the deck's body and collider
    /// left to the simulation, both thrown, "fall!" shown with its <paramref name="reason"/> when it has one, the
    /// crash heard; then no more steps or input.
    /// </summary>
    public void Fall(Vector3 force, float bodyForceFactor, string? reason = null)
    {
        if (reason != null && UIHandlerSandbox.Exists)
        {
            UIHandlerSandbox.I.ShowFallReason(reason);
        }
        fall.Throw(force, bodyForceFactor);
        SandboxSkaterSounds.Crashed();
        fallen = true;
        // The fall may come from a contact, after this step's trace line: record it here.
        SandboxTraceLine.Write(this);
        Enabled = false;
        UnsubscribeInputEvents();
    }
}
