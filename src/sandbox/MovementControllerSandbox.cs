using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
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
/// physics step (<see cref="OnPhysicsStep"/>); airborne, the deck's body flies under gravity and the
/// controller bends its velocity along the take-off surface below; a fall hands the rider to the ragdoll.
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
public sealed partial class MovementControllerSandbox : Component, IPhysicsStep, IContactListener
{
    public const string TraceMode = "sandbox";
    public const string PumpParameter = "Pump";
    public const string FakieParameter = "Fakie";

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

    private IInputListenerSandbox? input;
    private bool isMoving;
    private bool onSurface = true;
    private Vector3 velocityVector;
    private RigidBody[] ragdollRigs = [];
    private float forwardDirection = -1f;
    private bool outOfLevel;
    private Vector3 savedRigVelocity;

    // Handlers made once, so that unsubscribing hands the source the very delegates it was given.
    private Action? onMoveButtonDown;
    private Action? onMoveButtonUp;
    private Action<Vector2>? onJoystickUpdate;
    private Collider? ownCollider;
    private bool fallen;
    private int boundsLayer = -1;
    private int geometryLayer = -1;
    private int defaultLayer = -1;

    public Transform? DeckTransform => deckTransform;

    public RigidBody? DeckRig => deckRig;

    public SceneObject? RagdollGO => ragdollGO;

    public SkateConfig3D? Config => config;

    /// <summary>The input source in use once set up.</summary>
    public IInputListenerSandbox? Input => input;

    public bool IsMoving => isMoving;

    public bool OnSurface => onSurface;

    /// <summary>The riding velocity in the deck's own frame; zero while airborne or out of the park.</summary>
    public Vector3 VelocityVector => velocityVector;

    /// <summary>-1 regular stance, +1 fakie.</summary>
    public float ForwardDirection => forwardDirection;

    /// <summary>True once the deck has left the park; never cleared within the scene.</summary>
    public bool OutOfLevel => outOfLevel;

    /// <summary>The deck body's last non-zero world velocity.</summary>
    public Vector3 SavedRigVelocity => savedRigVelocity;

    public IReadOnlyList<RigidBody> RagdollRigs => ragdollRigs;

    public bool HasFallen => fallen;

    /// <summary>"riding", "airborne", "outOfLevel" or "fallen", as the trace writes it.</summary>
    public string StateName => fallen ? "fallen" : outOfLevel ? "outOfLevel" : onSurface ? "riding" : "airborne";

    protected override void OnFirstFrame()
    {
        boundsLayer = Layers.IndexOf(nameof(PhysicsLayer.Bounds));
        geometryLayer = Layers.IndexOf(nameof(PhysicsLayer.Geometry));
        defaultLayer = Layers.IndexOf(nameof(PhysicsLayer.Default));
        ownCollider = GetComponent<Collider>();
        // The ragdoll waits inactive for the fall, so inactive bodies are gathered too: left out, the fall
        // would have no body to throw and the ragdoll impulse would never act.
        ragdollRigs = ragdollGO != null ? [.. ragdollGO.GetComponentsInChildren<RigidBody>(includeInactive: true)] : [];
        SetupInputListener();
    }

    protected override void OnDestroyed()
    {
        // A scene change ends the skater before its input source; a fall has unsubscribed already.
        UnsubscribeInputEvents();
    }

    /// <summary>Picks the input source by <see cref="InputType"/> (the command line may override it) and subscribes.</summary>
    public void SetupInputListener()
    {
        var type = LaunchOptions.Input ?? inputType;
        switch (type)
        {
            case InputType.Auto:
            case InputType.Mobile:
                if (!UIHandlerSandbox.Exists)
                {
                    Log.Error(Name + ": there is no UIHandlerSandbox to take touch input from; the skater gets no input");
                    return;
                }
                input = UIHandlerSandbox.I;
                break;
            case InputType.Keyboard:
                input = KeyboardInputSandbox.Create();
                break;
            default:
                Log.Error(Name + ": unknown input type " + (int)type + "; the skater gets no input");
                return;
        }
        onMoveButtonDown ??= OnMoveButtonDown;
        onMoveButtonUp ??= OnMoveButtonUp;
        onJoystickUpdate ??= OnJoystickUpdate;
        input.OnMoveButtonDown += onMoveButtonDown;
        input.OnMoveButtonUp += onMoveButtonUp;
        input.OnJoystickUpdate += onJoystickUpdate;
    }

    public void UnsubscribeInputEvents()
    {
        if (input == null)
        {
            return;
        }
        input.OnMoveButtonDown -= onMoveButtonDown;
        input.OnMoveButtonUp -= onMoveButtonUp;
        input.OnJoystickUpdate -= onJoystickUpdate;
        input = null;
    }

    public void OnMoveButtonDown()
    {
        isMoving = true;
        characterAnimator?.SetBool(PumpParameter, true);
    }

    public void OnMoveButtonUp()
    {
        isMoving = false;
        characterAnimator?.SetBool(PumpParameter, false);
        if (onSurface)
        {
            TryJump();
        }
    }

    /// <summary>Turns the deck about its own up axis; only the stick's x is used.</summary>
    public void OnJoystickUpdate(Vector2 value)
    {
        if (deckTransform == null || config == null)
        {
            return;
        }
        float angle = SkateMath.SteerAngle(onSurface, value.X, velocityVector.X, Time.FrameDuration, config);
        // Composed on the right: about the deck's own up axis, whatever its tilt. The riding velocity lives in
        // the deck's frame and turns with it; an airborne body's world velocity does not.
        deckTransform.Rotation = deckTransform.Rotation * Rotations.AngleAxis(angle, Vector3.UnitY);
    }

    /// <summary>The speed gain for releasing the pump while rolling up a slope fast enough.</summary>
    public void TryJump()
    {
        if (deckTransform == null || config == null)
        {
            return;
        }
        Vector3 forward = deckTransform.Right * forwardDirection;
        float slope = Vector3.Dot(forward, Vector3.UnitY);
        if (!SkateMath.EarnsJumpBoost(slope, velocityVector.X, config))
        {
            return;
        }
        if (FloatingTextManager.Exists)
        {
            FloatingTextManager.I.ShowPerfectJumpText();
        }
        velocityVector = SkateMath.JumpBoost(velocityVector, forwardDirection, config);
    }

    /// <summary>True when the deck banks 90 degrees or more, or is slow and banked beyond the fall angle.</summary>
    public bool CheckFall() =>
        SkateMath.IsFall(Rotations.ToEuler(deckTransform!.Rotation).X, velocityVector.X, config!);

    /// <summary>Pulls the deck toward a surface: rotation first, then position.</summary>
    public void AlignToSurface(Vector3 surfaceNormal, Vector3 surfacePoint, float posLerp, float rotLerp)
    {
        var deck = deckTransform!;
        deck.Rotation = SkateMath.AlignRotation(deck.Rotation, surfaceNormal, rotLerp);
        deck.Position = SkateMath.AlignPosition(deck.Position, surfacePoint, posLerp);
    }

    /// <summary>
    /// Ends the ride: the restart area shown, the rider handed to the ragdoll, the deck's body and collider
    /// left to the simulation, both thrown, "fall!" shown, the crash heard; then no more steps or input.
    /// </summary>
    public void Fall(Vector3 force, float bodyForceFactor)
    {
        if (UIHandlerSandbox.Exists)
        {
            UIHandlerSandbox.I.SetActiveRestartArea();
        }
        var rig = deckRig!;
        rig.FreezeRotation = false;
        if (characterAnimator != null)
        {
            characterAnimator.Enabled = false;
        }
        if (ragdollGO != null)
        {
            ragdollGO.Transform.SetParent(null, keepWorldPlacement: true);
            ragdollGO.SetActive(true);
        }
        HidePosedRider();
        if (ownCollider != null)
        {
            ownCollider.Enabled = true;
            ownCollider.Material = null;
        }
        rig.UseGravity = true;
        Vector3 bodyImpulse = force * bodyForceFactor;
        foreach (var body in ragdollRigs)
        {
            body.AddForce(bodyImpulse, ForceMode.Impulse);
        }
        rig.AddForce(force, ForceMode.Impulse);
        if (FloatingTextManager.Exists)
        {
            FloatingTextManager.I.ShowFallText();
        }
        if (SoundManager.Exists)
        {
            SoundManager.I.StopSound(SandboxSounds.Roll);
            SoundManager.I.PlaySound(SandboxSounds.Crash, false, false);
        }
        fallen = true;
        // The fall may come from a contact, after this step's trace line: record it here.
        WriteTrace();
        Enabled = false;
        UnsubscribeInputEvents();
    }

    /// <summary>A deck that has left the park crashes at its first contact with what lies outside it.</summary>
    public void OnContactBegan(in Contact contact)
    {
        if (!Enabled || !outOfLevel || contact.OtherLayer != defaultLayer)
        {
            return;
        }
        if (Vectors.ApproximatelyEqual(velocityVector, Vector3.Zero))
        {
            Fall(savedRigVelocity, config!.BodyForceFactor * 0.5f);
        }
        else
        {
            Fall(deckTransform!.TransformDirection(velocityVector / velocityVector.Length()), config!.BodyForceFactor);
        }
    }

    // The ragdoll takes the rider's place; the posed figure would otherwise ride on with the deck. The ragdoll
    // has been detached first, so hiding the rider cannot hide it.
    private void HidePosedRider()
    {
        var rider = characterAnimator?.SceneObject;
        if (rider != null && rider != SceneObject && rider != deckTransform?.SceneObject && rider != ragdollGO)
        {
            rider.SetActive(false);
        }
    }

    private void WriteTrace()
    {
        if (!TraceLog.IsEnabled || deckTransform == null || deckRig == null)
        {
            return;
        }
        Vector3 velocity = onSurface && !outOfLevel && !fallen ? deckTransform.TransformDirection(velocityVector) : deckRig.Velocity;
        TraceLog.Write(Time.FrameCount, Time.PhysicsTime, SceneObject.Scene?.Name ?? "", TraceMode, StateName,
            deckTransform.Position, velocity, onSurface, false, fallen);
    }
}
