using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;
using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>
/// The career skater: one per career level, on the object that carries the deck's body and the collider
/// that touches the level. Its behaviour runs through a state machine of six states (see
/// <see cref="CareerStateGraph"/>); the controller turns input, contacts and zones into the machine's
/// parameters and forwards its physics step and every contact and zone notification to the current state.
/// </summary>
/// <remarks>
/// <para>The level is seen from the side: the skater travels toward world +x, z is depth with 0 the main
/// riding line. <see cref="ForwardDir"/> pairs the deck's orientation with the travel: the deck turned half a
/// turn about the vertical (the normal stance) goes with -1, the unturned deck (fakie) with +1, so pushing
/// along the deck's right axis times it always heads toward +x.</para>
/// <para>Set-up waits for the first frame (or the first contact, if one comes sooner), because the touch HUD
/// it may listen to registers in its own creation hook. Main thread only: input in the frame pass, the
/// physics step and the contact and zone handlers in the physics step.</para>
/// </remarks>
public sealed partial class MovementControllerCareer : MonoSingleton<MovementControllerCareer>,
    IFrameUpdate, IPhysicsStep, IContactListener, IZoneListener
{
    public const string TraceMode = "career";

    [SceneField("Tuning values")]
    private SkateConfig2D? config;

    [SceneField("The deck's body; all motion is applied to it")]
    private RigidBody? deckRig;

    [SceneField("The rider's animation, with the boolean parameters Pump and Fakie")]
    private AnimationController? characterAnimator;

    [SceneField("The ragdoll: an inactive child of the skater until a fall")]
    private SceneObject? ragdollGO;

    [SceneField("Put on the skater's collider at a fall")]
    private PhysicsMaterial? fallMat;

    [SceneField("Which input source to use; the command line's --input overrides it")]
    private InputType inputType;

    private IInputListenerCareer? input;
    private MonoBehStateMachine? stateMachine;
    private RigidBody[] ragdollRigs = [];
    private Vector3 savedVelocity;
    private RoutineHandle? zOffsetRoutine;
    private Vector3 lastPos;
    private int numOfCollisions;
    private int forwardDir = -1;
    private bool initCollision = true;

    // Handlers made once, so subscribing and unsubscribing hand the source the same delegates.
    private Action? onMoveButtonDown;
    private Action? onMoveButtonUp;
    private Action<string>? onRadialButtonUp;
    private Action<Vector2>? onJoystickUpdate;
    private bool setUp;
    private bool fallen;
    private int geometryLayer = -1;
    private int obstacleLayer = -1;
    private int grindAreaLayer = -1;
    private int grindPlatformLayer = -1;
    private int geometryMask;

    public RigidBody DeckRig => deckRig!;

    public int ForwardDir
    {
        get => forwardDir;
        set => forwardDir = value;
    }

    public SkateConfig2D Config => config!;

    public AnimationController? CharacterAnimator => characterAnimator;

    /// <summary>The deck's last non-zero velocity, restored at landings and rail entries.</summary>
    public Vector3 SavedVelocity => savedVelocity;

    /// <summary>The last frame's deck position, which the rail height tests use.</summary>
    public Vector3 LastPos => lastPos;

    /// <summary>Solid contacts with level geometry in progress.</summary>
    public int NumOfCollisions => numOfCollisions;

    /// <summary>True while a depth shift holds its handle (running, or waiting for a landing).</summary>
    public bool IsShiftingDepth => zOffsetRoutine != null;

    /// <summary>The input source in use once set up.</summary>
    public IInputListenerCareer? Input => input;

    /// <summary>The machine, once set up; tests and the trace read its state and parameters.</summary>
    public MonoBehStateMachine? StateMachine => stateMachine;

    /// <summary>The current state's name; empty before set-up.</summary>
    public string StateName => stateMachine?.CurrentStateName ?? "";

    public bool HasFallen => fallen;

    protected override void Dispose()
    {
        // A scene change ends the skater with its input source; a fall has unsubscribed already.
        UnsubscribeInputEvents();
    }

    protected override void OnFirstFrame() => SetUp();

    public void OnFrame() => lastPos = deckRig != null ? deckRig.Transform.Position : lastPos;

    private void SetUp()
    {
        if (setUp)
        {
            return;
        }
        setUp = true;
        if (config == null || deckRig == null)
        {
            Log.Error(Name + ": MovementControllerCareer needs its config and deckRig set; the skater stays still");
            Enabled = false;
            return;
        }
        geometryLayer = Layers.IndexOf(nameof(PhysicsLayer.Geometry));
        obstacleLayer = Layers.IndexOf(nameof(PhysicsLayer.Obstacle));
        grindAreaLayer = Layers.IndexOf(nameof(PhysicsLayer.GrindArea));
        grindPlatformLayer = Layers.IndexOf(nameof(PhysicsLayer.GrindPlatform));
        geometryMask = Layers.Mask(nameof(PhysicsLayer.Geometry));
        lastPos = deckRig.Transform.Position;

        SetupInputListener();
        // The ragdoll waits inactive for the fall, so its bodies are gathered inactive ones included:
        // left out, the fall would have nothing to throw.
        ragdollRigs = ragdollGO != null ? [.. ragdollGO.GetComponentsInChildren<RigidBody>(includeInactive: true)] : [];
        stateMachine = CareerStateGraph.Build();
    }

    private void SetupInputListener()
    {
        var type = LaunchOptions.Input ?? inputType;
        if (type == InputType.Keyboard)
        {
            input = KeyboardInputCareer.Create();
        }
        else if (UIHandlerCareer.Exists)
        {
            input = UIHandlerCareer.I;
        }
        else
        {
            Log.Error(Name + ": there is no UIHandlerCareer to take touch input from; the skater gets no input");
            return;
        }
        onMoveButtonDown ??= OnMoveButtonDown;
        onMoveButtonUp ??= OnMoveButtonUp;
        onRadialButtonUp ??= OnRadialButtonUp;
        onJoystickUpdate ??= OnJoystickUpdate;
        input.OnMoveButtonDown += onMoveButtonDown;
        input.OnMoveButtonUp += onMoveButtonUp;
        input.OnRadialButtonUp += onRadialButtonUp;
        input.OnJoystickUpdate += onJoystickUpdate;
    }

    private void UnsubscribeInputEvents()
    {
        if (input == null)
        {
            return;
        }
        input.OnMoveButtonDown -= onMoveButtonDown;
        input.OnMoveButtonUp -= onMoveButtonUp;
        input.OnRadialButtonUp -= onRadialButtonUp;
        input.OnJoystickUpdate -= onJoystickUpdate;
        input = null;
    }

    private void OnMoveButtonDown() => stateMachine?.SetBool(CareerStateGraph.IsMoving, true);

    private void OnMoveButtonUp() => stateMachine?.SetBool(CareerStateGraph.IsMoving, false);

    private void OnJoystickUpdate(Vector2 value)
    {
        if (stateMachine == null || stateMachine.GetBool(CareerStateGraph.OnSurface))
        {
            return;
        }
        // Composed on the right: the deck turns about its own up axis, whatever its tilt.
        var turn = Rotations.AngleAxis(config!.AirRotationSpeed * value.X * Time.FrameDuration, Vector3.UnitY);
        deckRig!.Rotation = deckRig.Rotation * turn;
    }

    private void OnRadialButtonUp(string name)
    {
        if (stateMachine == null)
        {
            return;
        }
        switch (name)
        {
            case CareerStateGraph.OllieTrick:
                if (stateMachine.GetBool(CareerStateGraph.OnSurface) || stateMachine.GetBool(CareerStateGraph.Grind))
                {
                    // Off the rail first, so the grind state has restored gravity before the jump.
                    stateMachine.SetBool(CareerStateGraph.Grind, false);
                    deckRig!.AddForce(new Vector3(0f, config!.JumpForce, 0f), ForceMode.VelocityChange);
                }
                break;
            case CareerStateGraph.GrindDropTrick:
                stateMachine.SetBool(CareerStateGraph.Grind, false);
                if (deckRig!.Position.Z != 0f)
                {
                    StartDepthShift(0f, waitForSurface: true);
                }
                break;
        }
    }

    public void OnPhysicsStep()
    {
        if (stateMachine == null)
        {
            return;
        }
        var rig = deckRig!;
        Vector3 v = rig.Velocity;
        if (v.LengthSquared() >= 1e-10f)
        {
            savedVelocity = v;
        }
        float share = MathF.Abs(v.X) / config!.MaxSpeed;
        if (SoundManager.Exists)
        {
            SoundManager.I.SetSoundPitch(CareerSounds.Roll, 1f + share * 0.1f);
            SoundManager.I.SetSoundVolume(CareerSounds.Roll, share);
        }
        stateMachine.PhysicsTick();
        WriteTrace();
    }

    private void WriteTrace()
    {
        if (!TraceLog.IsEnabled || stateMachine == null)
        {
            return;
        }
        var rig = deckRig!;
        TraceLog.Write(Time.FrameCount, Time.PhysicsTime, SceneObject.Scene?.Name ?? "", TraceMode, stateMachine.CurrentStateName,
            rig.Position, rig.Velocity, stateMachine.GetBool(CareerStateGraph.OnSurface), stateMachine.GetBool(CareerStateGraph.Grind), fallen);
    }
}
