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
/// <para>Its collaborators: <see cref="CareerInputLink"/> and <see cref="CareerTricks"/> (controls),
/// <see cref="CareerDeckMotion"/>, <see cref="CareerRailZones"/> and <see cref="CareerDepthShift"/> (rails),
/// <see cref="CareerFall"/> (ragdoll), <see cref="CareerSkaterSounds"/> and <see cref="CareerTraceLine"/>.</para>
/// </remarks>
public sealed class MovementControllerCareer : MonoSingleton<MovementControllerCareer>,
    IFrameUpdate, IPhysicsStep, IContactListener, IZoneListener
{
    public const string TraceMode = "career";
    public const string PumpParameter = "Pump";
    public const string FakieParameter = "Fakie";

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

    private MonoBehStateMachine? stateMachine;
    private CareerInputLink? inputLink;
    private CareerTricks? tricks;
    private CareerDepthShift? depthShift;
    private CareerRailZones? railZones;
    private CareerFall? fall;
    private CareerDeckMotion? motion;
    private Vector3 savedVelocity;
    private Vector3 lastPos;
    private int numOfCollisions;
    private int forwardDir = -1;
    private bool initCollision = true;
    private bool setUp;
    private bool fallen;
    private string? fallReason;
    private int geometryLayer = -1;
    private int obstacleLayer = -1;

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
    public bool IsShiftingDepth => depthShift?.IsActive ?? false;

    /// <summary>The input source in use once set up.</summary>
    public IInputListenerCareer? Input => inputLink?.Source;

    /// <summary>The machine, once set up; tests and the trace read its state and parameters.</summary>
    public MonoBehStateMachine? StateMachine => stateMachine;

    /// <summary>The current state's name; empty before set-up.</summary>
    public string StateName => stateMachine?.CurrentStateName ?? "";

    public bool HasFallen => fallen;

    // A scene change ends the skater with its input source; a fall has unsubscribed already.
    protected override void Dispose() => inputLink?.Disconnect();

    protected override void OnFirstFrame() => SetUp();

    public void OnFrame()
    {
        lastPos = deckRig != null ? deckRig.Transform.Position : lastPos;
        if (stateMachine != null)
        {
            // The stick turns the deck only off the ground, and only then do the arms go with it.
            bool airborne = !stateMachine.GetBool(CareerStateGraph.OnSurface);
            RiderPose.Show(characterAnimator, tricks?.TakeSteering() ?? 0f, turns: airborne, inAir: airborne);
        }
    }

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
        lastPos = deckRig.Transform.Position;

        motion = new CareerDeckMotion(deckRig, config, Layers.Mask(nameof(PhysicsLayer.Geometry)));
        depthShift = new CareerDepthShift(this);
        railZones = new CareerRailZones(this, depthShift,
            Layers.IndexOf(nameof(PhysicsLayer.GrindArea)), Layers.IndexOf(nameof(PhysicsLayer.GrindPlatform)));
        // The input source first: the keyboard source is a component, created before the machine's states run.
        var source = CareerInputLink.Choose(inputType, Name);
        if (source != null)
        {
            tricks = new CareerTricks(this, depthShift);
            inputLink = new CareerInputLink(tricks);
            inputLink.Connect(source);
        }
        fall = new CareerFall(SceneObject, deckRig, characterAnimator, ragdollGO, fallMat);
        stateMachine = CareerStateGraph.Build();
    }

    public void OnPhysicsStep()
    {
        if (stateMachine == null)
        {
            return;
        }
        Vector3 v = deckRig!.Velocity;
        if (v.LengthSquared() >= 1e-10f)
        {
            savedVelocity = v;
        }
        CareerSkaterSounds.Roll(MathF.Abs(v.X) / config!.MaxSpeed);
        stateMachine.PhysicsTick();
        CareerTraceLine.Write(this);
    }

    // Contacts and zones become parameters, depth shifts, sounds and stance decisions first; the notification
    // is forwarded to the state last, so that a transition the change caused has already run and the new state
    // hears it (a rail entry raises "Grind", and the grind state then attaches the deck to the rail).

    public void OnZoneEntered(Collider other)
    {
        SetUp();
        if (stateMachine != null && railZones!.Entered(other))
        {
            stateMachine.OnZoneEnter(other);
        }
    }

    public void OnZoneStay(Collider other)
    {
        if (stateMachine != null)
        {
            railZones!.Stayed(other);
            stateMachine.OnZoneStay(other);
        }
    }

    public void OnZoneExited(Collider other)
    {
        if (stateMachine != null)
        {
            railZones!.Exited(other);
            stateMachine.OnZoneExit(other);
        }
    }

    public void OnContactBegan(in Contact contact)
    {
        SetUp();
        if (stateMachine == null)
        {
            return;
        }
        int layer = contact.OtherLayer;
        if (layer == obstacleLayer)
        {
            RaiseFall(CareerFall.HitObstacle);
            return;
        }
        if (layer == geometryLayer)
        {
            if (!ApplyStance(rotateDeck: true))
            {
                RaiseFall(CareerFall.BadLanding);
                return;
            }
            CareerSkaterSounds.Touched(realLanding: !initCollision && numOfCollisions == 0);
            // The landing keeps the speed the skater had in the air.
            deckRig!.Velocity = savedVelocity;
            stateMachine.SetBool(CareerStateGraph.OnSurface, true);
            numOfCollisions++;
        }
        stateMachine.OnContactEnter(contact);
        initCollision = false;
    }

    public void OnContactStay(in Contact contact) => stateMachine?.OnContactStay(contact);

    public void OnContactEnded(in Contact contact)
    {
        if (stateMachine == null)
        {
            return;
        }
        if (contact.OtherLayer == geometryLayer && --numOfCollisions == 0)
        {
            CareerSkaterSounds.TookOff();
            stateMachine.SetBool(CareerStateGraph.OnSurface, false);
        }
        stateMachine.OnContactExit(contact);
    }

    /// <summary>Raises the machine's fall; the first reason raised is the one the player is told.</summary>
    internal void RaiseFall(string reason)
    {
        fallReason ??= reason;
        stateMachine!.SetTrigger(CareerStateGraph.FallTrigger);
    }

    /// <summary>
    /// The stance check: sets <see cref="ForwardDir"/> and "Fakie" for the stance the deck is in, and with
    /// <paramref name="rotateDeck"/> squares the deck onto it, dropping any tilt. False when it is in neither.
    /// </summary>
    internal bool ApplyStance(bool rotateDeck)
    {
        var stance = StanceCheck.Of(deckRig!.Rotation, config!.MaxDeviationAngle);
        if (stance == Stance.Failed)
        {
            return false;
        }
        bool fakie = stance == Stance.Fakie;
        forwardDir = fakie ? 1 : -1;
        characterAnimator?.SetBool(FakieParameter, fakie);
        if (rotateDeck)
        {
            deckRig.Rotation = fakie ? Quaternion.Identity : Rotations.AngleAxis(180f, Vector3.UnitY);
        }
        return true;
    }

    // The motion operations the states call.

    /// <summary>Pushes along the deck, up to <see cref="SkateConfig2D.MaxSpeed"/> of horizontal speed.</summary>
    public void MoveForward() => motion!.Push(forwardDir);

    /// <summary>Presses the skater down while airborne.</summary>
    public void MoveDown() => motion!.PressDown();

    /// <summary>Turns the deck a fraction of the way toward the surface straight below; nothing below, nothing turns.</summary>
    public void AlignToSurface() => motion!.AlignToSurface();

    public void ResetAngularVelocity() => deckRig!.AngularVelocity = Vector3.Zero;

    public void SetPumpAnimation(bool value) => characterAnimator?.SetBool(PumpParameter, value);

    /// <summary>
    /// Takes the skater out of play: no more input, the rider handed over to the ragdoll thrown with the last
    /// moving velocity (see <see cref="CareerFall"/>), the crash heard, and this component removed at the end
    /// of the frame. The deck, its collider and the ragdoll stay in the level under plain physics.
    /// </summary>
    public void Fall()
    {
        fallen = true;
        // The fall may come in a step's contacts, after this step's trace line: record it here.
        CareerTraceLine.Write(this);
        inputLink?.Disconnect();
        fall!.Throw(savedVelocity, config!.BodyForceFactor, fallReason ?? CareerFall.BadLanding);
        CareerSkaterSounds.Crashed();
        DestroySelf();
    }
}
