/*
 * Drives the career skater through short physics scenarios and checks the state name, the
 * machine's parameters and the deck body. A test loads a level through the fixture, usually waits
 * in Settle, puts the deck where it needs it with Lift or a direct write to position or velocity,
 * then runs frames up to a limit until a condition holds. Loading has to come first, because the
 * skater and its deck are looked up through the live controller. That controller goes away on a
 * fall, so tests that expect one keep their own references to the skater or deck beforehand.
 */
using System.Numerics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;
using static Rollout.Tests.CareerFixture;

namespace Rollout.Tests;

/// <summary>
/// The career skater on small levels of the test's own, with the shipped skater and tuning: the move button
/// through the state table, the Ollie and the drop, turning in the air, landings and their stance, rails,
/// depth glides and obstacles. Input goes through the touch HUD's own handlers.
/// </summary>
public sealed class CareerControllerTests : IDisposable
{
    /// <summary>
    /// Height of the trigger's top, and also the height at which an attached deck slides. With the
    /// fixture's 0.3 m box, the rail's trigger spans y 0.45 to 0.75.
    /// </summary>
    private const float RailTop = 0.75f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// engine and content folder, released again in Dispose.
    /// </summary>
    private readonly CareerFixture career = new();

    public void Dispose() => career.Dispose();

    /// <summary>
    /// Looked up on each use, so it can't be read once a fall has removed the controller.
    /// </summary>
    private MovementControllerCareer Skater => career.Skater;

    private RigidBody Deck => career.Deck;

    private static float Yaw(Quaternion q) => Rotations.ToEuler(q).Y;

    private bool Pump => Skater.CharacterAnimator!.GetBool(MovementControllerCareer.PumpParameter);

    /// <summary>Waits until the skater has landed and the landing has settled.</summary>
    private void Settle()
    {
        // OnSurface alone would hold at once, since the machine starts on the ground. The
        // collision count proves that a real contact has happened.
        career.Until(() => career.Machine.OnSurface && Skater.NumOfCollisions > 0, 200, "landed");
        // 30 frames are 0.6 s for the contact to come to rest; the check after it catches a skater
        // that left the surface again meanwhile.
        career.Frames(30);
        Assert.True(career.Machine.OnSurface);
    }

    /// <summary>
    /// Lifts a settled skater to <paramref name="at"/>: the ground contact ends at the next step, which is how
    /// the machine learns it is airborne (it starts on the ground).
    /// </summary>
    private void Lift(Vector3 at, Vector3 velocity)
    {
        Deck.Position = at;
        Deck.Velocity = velocity;
        // The machine only notices the teleport when physics runs. The move button must be up when
        // this is called, because a held button would give "AirMoving" and fail the next check.
        career.Until(() => !career.Machine.OnSurface, 5, "airborne");
        Assert.Equal("Air", career.State);
    }

    /// <summary>Level ground around x = -20 where the skater starts and settles before a test lifts it.</summary>
    private const string Start = """{ "name": "Start", "layer": "Geometry", "position": [-20, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [6, 1, 4] } ] }""";

    [Fact]
    public void MoveButton_DrivesGroundAndAirStates_AndThePumpPose()
    {
        // The two pieces meet at x = 6 with tops at 0 and -3, which makes a 3 m ledge six metres
        // ahead of the start.
        career.Load(new Vector3(0, 0.1f, 0), Ground("High", -10, 6, 0) + ",\n" + Ground("Low", 6, 60, -3));
        Settle();
        Assert.Equal("Ground", career.State);

        Hud.UIOnMoveButtonDown();
        Assert.Equal("GroundMoving", career.State);
        Assert.True(Pump);
        Hud.UIOnMoveButtonUp();
        Assert.Equal("Ground", career.State);
        Assert.False(Pump);

        // Pushing runs the skater off the ledge with the button held.
        Hud.UIOnMoveButtonDown();
        career.Until(() => career.State == "AirMoving", 300, "off the ledge pumping");
        Assert.True(Pump);
        Assert.True(Deck.Velocity.X > 0);
        Hud.UIOnMoveButtonUp();
        Assert.Equal("Air", career.State);
        Assert.False(Pump);
        // Spin is added in mid-air so that the zero checked after touchdown shows that landing
        // clears it, not that there was none.
        Deck.AngularVelocity = new Vector3(0, 2, 0);
        career.Until(() => career.State == "Ground", 200, "landed below");
        Assert.Equal(Vector3.Zero, Deck.AngularVelocity);
        Assert.False(Pump);
    }

    [Fact]
    public void Pumping_PushesUpToMaxSpeed_AndNoFurther()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 200, 0));
        Settle();
        Hud.UIOnMoveButtonDown();
        float max = Skater.Config.MaxSpeed;
        career.Until(() => Deck.Velocity.X >= max, 300, "up to speed");
        // One push past the limit at most, then only damping acts on the flat.
        Assert.InRange(Deck.Velocity.X, max, max + Skater.Config.Acceleration * Step + 1e-4f);
        // The button is still held here, so a further push above the limit would show up as a rise
        // in speed over the next frame.
        float before = Deck.Velocity.X;
        career.Frames(1);
        Assert.True(Deck.Velocity.X <= before);
    }

    [Fact]
    public void Ollie_OnTheGround_JumpsWithoutAStateChange_UntilTheGroundIsLeft()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 60, 0));
        Settle();
        // The jump adds to whatever vertical speed the resting deck has, so that is read first. No
        // frame runs between the press and the checks, which shows the handler acts at once while
        // the state waits for physics to end the contact.
        float vy = Deck.Velocity.Y;
        Hud.UIOnRadialButtonUp("Ollie");
        Assert.Equal(vy + Skater.Config.JumpForce, Deck.Velocity.Y, 4);
        Assert.Equal("Ground", career.State);
        career.Until(() => career.State == "Air", 20, "the ground contact ended");
    }

    [Fact]
    public void Ollie_InTheAir_DoesNothing()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 60, 0));
        Settle();
        Lift(new Vector3(0, 6f, 0), new Vector3(2, 0, 0));
        // Taken after the lift, with no frame before the comparison, so gravity can't change the
        // value and a difference could only come from the two tricks.
        var v = Deck.Velocity;
        Hud.UIOnRadialButtonUp("Ollie");
        Hud.UIOnRadialButtonUp("Kickflip");
        Assert.Equal(v, Deck.Velocity);
        Assert.Equal("Air", career.State);
    }

    /// <summary>Drops the skater onto a rail from half a metre above its top, arriving at about (4, -3, 0).</summary>
    private void MountRail(float depth)
    {
        // The start pad covers x -23 to -17, well clear of the rail's zone, which begins at x =
        // -4, so settling there can't involve the rail.
        career.Load(new Vector3(-20, 0.1f, 0), Start + ",\n" + Ground("Flat", -10, 60, 0) + ",\n" + Rail("Rail", 0, 12, RailTop, depth, areaFrom: -4));
        Settle();
        Lift(new Vector3(2, RailTop + 0.5f, depth), new Vector3(4, -1, 0));
        career.Until(() => career.State == "Grind", 10, "on the rail");
    }

    [Fact]
    public void RailFromTheAir_AttachesTheDeck_AndSlidesAtTheArrivingHorizontalSpeed()
    {
        MountRail(0f);
        var rail = career.Engine.Scenes.Find("Rail")!;
        Assert.True(career.Machine.Grind);
        Assert.Same(rail.Transform, Deck.Transform.Parent);
        Assert.False(Deck.UseGravity);
        // Along the rail at the arriving horizontal speed; nothing of the fall is kept.
        Assert.Equal(Math.Abs(Skater.SavedVelocity.X), Deck.Velocity.X, 4);
        // The lift gave 4 along x, and only a small loss on the way down is allowed. Had the fall
        // been turned into slide speed, (4, -3) would give 5 and fail.
        Assert.InRange(Deck.Velocity.X, 3.95f, 4f);
        Assert.Equal(0f, Deck.Velocity.Y, 4);
        Assert.Equal(0f, Deck.Velocity.Z, 4);
        Assert.Equal(RailTop, Deck.Position.Y, 4);
        Assert.Equal(0f, Deck.Transform.LocalPosition.Z);
        // The pump pose is on during a grind although the move button was not pressed.
        Assert.True(Pump);

        // Sliding: no gravity takes the speed, and the deck stays lined up with the rail.
        career.Frames(20);
        Assert.Equal(RailTop, Deck.Position.Y, 3);
        Assert.Equal(180f, Yaw(Deck.Rotation), 3);

        // From about x = 2 to the rail's end at 12, at nearly 4 m/s, takes about 2.5 s or 125
        // frames, so 200 leaves room.
        career.Until(() => career.State == "Air", 200, "off the rail's end");
        Assert.Null(Deck.Transform.Parent);
        Assert.True(Deck.UseGravity);
        Assert.False(career.Machine.Grind);
        Assert.False(Pump);
        Assert.True(Deck.Position.X > 12);
    }

    [Fact]
    public void States_KeepTheTouchHudsTrickMenuInStep_GroundAirAndGrind()
    {
        MountRail(0f);
        var menus = Hud.JoystickController!;
        Assert.Equal(JoystickState.Grind, menus.CurrentState);
        // The drop may sit in either of the first two slots, so the check doesn't depend on their
        // order.
        Assert.Contains("GrindDrop", new[] { menus.CurrentJoystick!.GetButtonParameter(0), menus.CurrentJoystick.GetButtonParameter(1) });
        // No frame runs before the next check, so the menu must change within the press itself.
        Hud.UIOnRadialButtonUp("GrindDrop");
        Assert.Equal(JoystickState.Air, menus.CurrentState);
        career.Until(() => career.State == "Ground", 100, "landed");
        Assert.Equal(JoystickState.Ground, menus.CurrentState);
        Assert.Equal("Ollie", menus.CurrentJoystick!.GetButtonParameter(0));
    }

    [Fact]
    public void Ollie_OnARail_LeavesItFirst_ThenJumps()
    {
        MountRail(0f);
        career.Frames(5);
        Hud.UIOnRadialButtonUp("Ollie");
        Assert.Equal("Air", career.State);
        Assert.Null(Deck.Transform.Parent);
        Assert.True(Deck.UseGravity);
        // Vertical speed is zero while sliding, so after the jump it equals the jump force alone,
        // before gravity has had a step to act.
        Assert.Equal(Skater.Config.JumpForce, Deck.Velocity.Y, 4);
    }

    [Fact]
    public void Ollie_OnARail_WithTheButtonHeld_LeavesForAirMoving()
    {
        MountRail(0f);
        // Pressing the button on a rail changes no state, but the machine remembers it, and that
        // decides between "Air" and "AirMoving" on leaving.
        Hud.UIOnMoveButtonDown();
        Assert.Equal("Grind", career.State);
        Hud.UIOnRadialButtonUp("Ollie");
        Assert.Equal("AirMoving", career.State);
        Assert.True(Pump);
    }

    /// <summary>
    /// Depth 0 is the riding line itself, so there is nothing to glide back from; 1.5 needs a
    /// glide.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void GrindDrop_LeavesTheRail_AndGlidesBackToTheRidingLineOnlyFromAnotherDepth(float depth)
    {
        MountRail(depth);
        Hud.UIOnRadialButtonUp("GrindDrop");
        Assert.Equal("Air", career.State);
        Assert.False(career.Machine.Grind);
        Assert.Equal(depth != 0f, Skater.IsShiftingDepth);
        if (depth == 0f)
        {
            return;
        }
        // The glide ends at depth 0 but holds off new glides until the skater has landed.
        career.Frames((int)(Skater.Config.ZOffsetDuration / Step) + 2);
        Assert.Equal(0f, Deck.Position.Z, 4);
        Assert.True(Skater.IsShiftingDepth);
        career.Until(() => career.Machine.OnSurface, 100, "landed");
        career.Frames(1);
        Assert.False(Skater.IsShiftingDepth);
        Assert.Equal(0f, Deck.Position.Z, 4);
    }

    [Fact]
    public void RailFromTheGround_RaisesGrind_SnapsToTheRail_ButStaysOnTheGround()
    {
        // The low rail's trigger spans y -0.155 to 0.145, across the ground's surface at 0, so a
        // rolling skater runs into it without leaving the ground.
        career.Load(new Vector3(0, 0.1f, 0),
            Ground("Flat", -10, 60, 0) + ",\n" + Rail("Low", 4, 10, 0.145f, 0.3f, areaFrom: 3));
        Settle();
        Deck.Velocity = new Vector3(5, 0, 0);
        // Waits on the Grind parameter, not on the state name, because here the parameter rises
        // while the state stays "Ground". Depth is the only thing taken from the rail: no parent
        // is set and gravity stays on.
        career.Until(() => career.Machine.Grind, 100, "rail met");
        Assert.Equal("Ground", career.State);
        Assert.Equal(0.3f, Deck.Position.Z);
        Assert.Null(Deck.Transform.Parent);
        Assert.True(Deck.UseGravity);
    }

    [Fact]
    public void RailEntry_BelowTheRailsTop_KeepsTheSkaterOffIt()
    {
        // There is no ground beneath the rail, so the skater can't land there and "Air" at the end
        // is down to the rail alone.
        career.Load(new Vector3(-20, 0.1f, 0), Start + ",\n" + Rail("Rail", 0, 12, RailTop, 0f, areaFrom: -4));
        Settle();
        // Beside the rail's end, 3 cm below its top: meeting it there restores the velocity but mounts nothing.
        Lift(new Vector3(-0.4f, RailTop - 0.03f, 0), new Vector3(3, 0, 0));
        career.Until(() => Deck.Position.X > 0, 20, "into the rail");
        career.Frames(2);
        Assert.False(career.Machine.Grind);
        Assert.Equal("Air", career.State);
        Assert.True(Deck.UseGravity);
        Assert.Null(Deck.Transform.Parent);
    }

    [Fact]
    public void Joystick_TurnsTheDeckOnlyInTheAir_ByAirRotationSpeedPerSecond()
    {
        career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 60, 0));
        Settle();
        Hud.UIOnJoystickMoved(new Vector2(1, 0));
        // On the ground the stick must leave the yaw at the 180 degrees the fixture loads with.
        Assert.Equal(180f, Yaw(Deck.Rotation), 3);

        Hud.UIOnRadialButtonUp("Ollie");
        career.Until(() => career.State == "Air", 20, "airborne");
        // The stick is reported once before each frame, giving ten steps of turning. At 100
        // degrees per second, for example, that would be 100 * 0.02 * 10 = 20 degrees.
        for (int i = 0; i < 10; i++)
        {
            Hud.UIOnJoystickMoved(new Vector2(1, 0));
            career.Frames(1);
        }
        Assert.Equal(180f + Skater.Config.AirRotationSpeed * Step * 10, Yaw(Deck.Rotation), 2);
    }

    [Fact]
    public void InTheAir_AboveNothing_TheDeckKeepsItsTilt()
    {
        career.Load(new Vector3(-20, 0.1f, 0), Start);
        Settle();
        // The pad ends at x = -17, so nothing lies below x = 0 for the deck to align to.
        Lift(new Vector3(0, 20f, 0), Vector3.Zero);
        var tilted = Rotations.Euler(0, 180, 25);
        Deck.Rotation = tilted;
        career.Frames(10);
        Assert.Equal("Air", career.State);
        Assert.True(Rotations.Angle(tilted, Deck.Rotation) < 0.01f);
    }

    [Fact]
    public void InTheAir_AboveASlope_TheDeckTurnsAFractionOfTheWayEachStep()
    {
        career.Load(new Vector3(-20, 0.1f, 0), Start + ",\n" +
            """{ "name": "Slope", "layer": "Geometry", "position": [0, 0, 0], "rotation": [0, 0, 20], "components": [ { "type": "BoxCollider", "size": [30, 1, 4] } ] }""");
        Settle();
        Lift(new Vector3(0, 4f, 0), Vector3.Zero);
        // Alignment may already have begun during the lift, so the test measures the growth over
        // one frame. An intensity of 0.1, for example, would turn 2 of the 20 degrees, with 1.6 to
        // 2.4 accepted.
        float before = Rotations.Angle(Deck.Rotation, Rotations.Euler(0, 180, 0));
        career.Frames(1);
        float after = Rotations.Angle(Deck.Rotation, Rotations.Euler(0, 180, 0));
        Assert.InRange(after - before, 20f * Skater.Config.AlignmentIntensity * 0.8f, 20f * Skater.Config.AlignmentIntensity * 1.2f);
        career.Frames(60);
        // Lands squared onto its stance: the tilt is dropped.
        Assert.True(career.Machine.OnSurface);
        Assert.Equal(180f, Yaw(Deck.Rotation), 3);
        Assert.True(Rotations.Angle(Deck.Rotation, Rotations.Euler(0, 180, 0)) < 0.01f);
    }

    /// <summary>
    /// Yaw is compared with two stances, 180 for normal and 0 for fakie, and a deviation equal to
    /// the tolerance still lands. So 210 is 30 off: it falls at 20 and lands at 30. At 90 both
    /// stances are equally far, and normal wins.
    /// </summary>
    public static TheoryData<float, float, string> Landings => new()
    {
        // deck yaw at landing, tolerance, outcome
        { 210f, 20f, "Fall" },
        { 150f, 20f, "Fall" },
        { 210f, 30f, "Normal" },
        { 160f, 20f, "Normal" },
        { 15f, 20f, "Fakie" },
        { 90f, 89f, "Fall" },
        { 90f, 90f, "Normal" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Landing_ChecksTheStance_AndSquaresTheDeckOntoIt_OrFalls(float yaw, float tolerance, string outcome)
    {
        // Starting 0.6 m up leaves the skater still falling after the one frame that Load runs, so
        // the tolerance set below is in place before touchdown. Settle is not used, as some of
        // these landings end in a fall.
        career.Load(new Vector3(0, 0.6f, 0), Ground("Flat", -10, 60, 0), skaterYaw: yaw);
        var skater = Skater;
        skater.Config.MaxDeviationAngle = tolerance;
        var animator = skater.CharacterAnimator!;
        // Stops at whichever comes first, the fall or the first counted contact, and leaves it to
        // the checks below to tell which was expected.
        career.Game.RunUntil(() => !MovementControllerCareer.Exists || skater.NumOfCollisions > 0, 100);
        if (outcome == "Fall")
        {
            Assert.False(MovementControllerCareer.Exists);
            // The landing contact was not counted (nor forwarded).
            Assert.Equal(0, skater.NumOfCollisions);
            return;
        }
        Assert.Equal(outcome == "Fakie" ? 1 : -1, skater.ForwardDir);
        Assert.Equal(outcome == "Fakie", animator.GetBool(MovementControllerCareer.FakieParameter));
        Assert.Equal(outcome == "Fakie" ? 0f : 180f, Yaw(Deck.Rotation), 3);
    }

    [Fact]
    public void SecondSurfaceWhileRolling_KeepsOnSurface_AndPlaysNoLanding()
    {
        // Two pieces of ground overlapping by two metres: for a while the skater rolls on both.
        career.Load(new Vector3(0, 0.1f, 0), Ground("A", -10, 11, 0) + ",\n" + Ground("B", 9, 60, 0));
        Settle();
        var sounds = SoundManager.I;
        Deck.Velocity = new Vector3(6, 0, 0);
        // The count is of surfaces touched at the same time: 2 in the overlap from x = 9 to 11,
        // then 1. Leaving one of them must not end OnSurface.
        career.Until(() => Skater.NumOfCollisions == 2, 200, "on both pieces");
        // Settling is itself a landing, so only a landing clip still playing counts here.
        Assert.DoesNotContain(sounds.ActiveSounds, s => s.Clip?.Name == CareerSounds.Land && s.IsPlaying);
        career.Until(() => Skater.NumOfCollisions == 1, 100, "off the first piece");
        Assert.True(career.Machine.OnSurface);
        Assert.Equal("Ground", career.State);
    }

    public static TheoryData<string> ObstacleStates => ["Ground", "Air", "Grind"];

    [Theory]
    [MemberData(nameof(ObstacleStates))]
    public void Obstacle_KnocksTheSkaterOver_FromAnyState(string state)
    {
        const string crate = """{ "name": "Crate", "layer": "Obstacle", "position": [6, 0.5, 0], "components": [ { "type": "BoxCollider", "size": [0.6, 1, 1.6] } ] }""";
        switch (state)
        {
            case "Ground":
                career.Load(new Vector3(0, 0.1f, 0), Ground("Flat", -10, 60, 0) + ",\n" + crate);
                Settle();
                Deck.Velocity = new Vector3(5, 0, 0);
                break;
            case "Air":
                career.Load(new Vector3(-20, 0.1f, 0), Start + ",\n" + Ground("Flat", -10, 60, 0) + ",\n" + crate);
                Settle();
                // Three metres above the crate's centre, so the skater drops onto its top instead
                // of running into its side.
                Lift(new Vector3(6, 3f, 0), Vector3.Zero);
                break;
            default:
                MountRail(0f);
                // MountRail loads the level itself, so the block can only be added afterwards. It
                // spans y 0.85 to 1.65 at x = 7, just above the rail's top, in the path of the
                // sliding rider.
                var block = career.Engine.CreateObject("Block");
                block.Layer = Layers.IndexOf("Obstacle");
                block.Transform.Position = new Vector3(7, RailTop + 0.5f, 0);
                block.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 1f);
                break;
        }
        var skater = Skater;
        var deck = Deck;
        career.Game.RunUntil(() => !MovementControllerCareer.Exists, 200);
        Assert.False(MovementControllerCareer.Exists);
        Assert.True(skater.HasFallen);
        CareerFallChecks.AssertFallSequence(career.Engine, deck, "Hit an obstacle");
    }

    /// <summary>
    /// Zero covers a glide with no duration, which must still arrive at the right depth.
    /// </summary>
    public static TheoryData<float> ShiftDurations => [0.3f, 0f];

    [Theory]
    [MemberData(nameof(ShiftDurations))]
    public void RailZone_AtTheRailsHeight_GlidesToItsDepth_AndLeavingItGlidesBack(float duration)
    {
        career.Load(new Vector3(26, 0.1f, 0), Ground("Flat", -10, 80, 0) + ",\n" + Rail("Side", 30, 46, RailTop, 1.5f, areaFrom: 24));
        Skater.Config.ZOffsetDuration = duration;
        Settle();
        Assert.Equal(0f, Deck.Position.Z, 4);
        // Inside the zone, which starts at x = 24, and above the rail's top, but four metres short
        // of the rail at x = 30. The change of depth therefore comes from the zone and not from
        // mounting.
        Deck.Position = new Vector3(26, 2.5f, 0);
        // 0.3 s gives 15 frames plus 3 spare, so 18; a zero duration leaves just the 3.
        int frames = (int)(duration / Step) + 3;
        career.Until(() => Math.Abs(Deck.Position.Z - 1.5f) < 1e-4f, frames, "at the rail's depth");
        career.Frames(1);
        Assert.False(Skater.IsShiftingDepth);

        // Out of the zone (a teleport past its end): back to the riding line.
        Deck.Position = new Vector3(60, 2f, 1.5f);
        career.Until(() => Math.Abs(Deck.Position.Z) < 1e-4f, frames + 2, "back on the riding line");
        // One frame after arrival is enough for the flag to drop. Unlike after a GrindDrop, the
        // test waits for no landing first.
        career.Frames(1);
        Assert.False(Skater.IsShiftingDepth);
    }

    [Fact]
    public void RailZone_BelowTheRailsTop_StartsNoGlide()
    {
        career.Load(new Vector3(26, 0.1f, 0), Ground("Flat", -10, 80, 0) + ",\n" + Rail("Side", 30, 46, RailTop, 1.5f, areaFrom: 24));
        // 40 frames are 0.8 s inside the zone's x range, but down on the ground, below the rail's
        // top.
        career.Frames(40);
        Assert.Equal(0f, Deck.Position.Z, 4);
        Assert.False(Skater.IsShiftingDepth);
    }
}
