using System.Globalization;
using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>
/// The rider as drawn, on shipped levels and parks played by scripts: the deck drawn along the ground it rolls
/// on and level in the air, and the simulation exactly as it is without any of the drawn pose.
/// </summary>
public sealed class RiderPoseTests : IDisposable
{
    private const int FrameLimit = 4200;
    private const float Degrees = 180f / MathF.PI;

    private readonly List<FlowGame> games = [];

    public void Dispose()
    {
        foreach (var game in games)
        {
            game.Dispose();
        }
    }

    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Degrees;

    /// <summary>The first career level from the game's start, played by its completion script as --level and --script do.</summary>
    private FlowGame CareerLevel0()
    {
        var game = new FlowGame();
        games.Add(game);
        LaunchOptions.Level = "career_level_0";
        game.Engine.Input.Script = InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, "level0.txt")!);
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists && MovementControllerCareer.I.StateMachine != null, 30));
        return game;
    }

    private static SurfaceTilt TiltOf(Transform skater) => skater.SceneObject.GetComponentInChildren<SurfaceTilt>()!;

    /// <summary>
    /// Watches the drawn deck every frame: where the ground under it has kept one normal for a fifth of a second
    /// (a flat, a long face), the drawn up axis lies within three degrees of it; where the deck has been high in
    /// the air for half a second, it is drawn as its body lies.
    /// </summary>
    private sealed class TiltWatch(Transform deck, SurfaceTilt tilt)
    {
        private readonly int geometry = Layers.Mask(nameof(PhysicsLayer.Geometry));
        private Vector3 lastNormal;
        private int steadyFrames;
        private int airFrames;

        /// <summary>The most the drawn deck leaned from its body while near the ground, in degrees.</summary>
        public float MostTilted { get; private set; }

        public int AirChecks { get; private set; }

        public List<string> Faults { get; } = [];

        public void Frame(long frame)
        {
            Vector3 look = tilt.Transform.Position;
            bool near = Physics.RayCast(look + Vector3.UnitY * 0.3f, -Vector3.UnitY, 0.6f, geometry, out var hit);
            bool high = !Physics.RayCast(look, -Vector3.UnitY, 1.5f, geometry, out _);
            if (near && AngleBetween(hit.Normal, lastNormal) < 0.5f)
            {
                steadyFrames++;
            }
            else
            {
                steadyFrames = 0;
            }
            lastNormal = near ? hit.Normal : Vector3.Zero;
            airFrames = high ? airFrames + 1 : 0;
            Vector3 drawnUp = tilt.Transform.Up;
            if (near)
            {
                MostTilted = MathF.Max(MostTilted, AngleBetween(drawnUp, deck.Up));
            }
            if (steadyFrames >= 12)
            {
                float off = AngleBetween(drawnUp, hit.Normal);
                if (off > 3f)
                {
                    Faults.Add(string.Format(CultureInfo.InvariantCulture, "frame {0}: drawn {1:0.0} degrees off the ground's normal", frame, off));
                }
            }
            if (airFrames >= 30)
            {
                AirChecks++;
                float off = AngleBetween(drawnUp, deck.Up);
                if (off > 1f)
                {
                    Faults.Add(string.Format(CultureInfo.InvariantCulture, "frame {0}: drawn {1:0.0} degrees off the body in the air", frame, off));
                }
            }
        }
    }

    [Fact]
    public void CareerDeck_IsDrawnAlongTheSlopeItRollsOn_AndAsItsBodyLiesInTheAir()
    {
        var game = CareerLevel0();
        var skater = MovementControllerCareer.I;
        var watch = new TiltWatch(skater.Transform, TiltOf(skater.Transform));
        string finished = FlowGame.AnalyticsPrefix + "level_finished";
        Assert.True(game.Harness.RunUntil(() =>
        {
            watch.Frame(game.Engine.Time.FrameCount);
            return game.AnalyticsLines.Any(l => l.StartsWith(finished, StringComparison.Ordinal));
        }, FrameLimit), "the level was not finished");
        Assert.Empty(watch.Faults);
        Assert.True(watch.MostTilted > 10f, "never drawn along a slope: at most " + watch.MostTilted + " degrees");
        Assert.True(watch.AirChecks > 0, "never high in the air");
    }

    [Fact]
    public void CareerDeck_PumpedDownAPlaneSlope_IsDrawnOnIt_ThenLevelOffItsEnd()
    {
        using var career = new CareerFixture();
        // A 12 degree plane falling toward +x, its top through (0, 0) and ending at x = 20 above nothing.
        float slope = 12f * (MathF.PI / 180f);
        var normal = new Vector3(MathF.Sin(slope), MathF.Cos(slope), 0f);
        Vector3 centre = new Vector3(10f * MathF.Cos(slope), -10f * MathF.Sin(slope), 0f) - normal * 0.5f;
        string plane = string.Format(CultureInfo.InvariantCulture,
            "{{ \"name\": \"Slope\", \"layer\": \"Geometry\", \"position\": [{0}, {1}, 0], \"rotation\": [0, 0, -12], " +
            "\"components\": [ {{ \"type\": \"BoxCollider\", \"size\": [20, 1, 4] }} ] }}", centre.X, centre.Y);
        career.Load(new Vector3(1f, 0.3f, 0f), plane);
        var tilt = TiltOf(career.Skater.Transform);
        var deck = career.Skater.Transform;
        career.Until(() => career.Machine.OnSurface, 50, "on the slope");
        CareerFixture.Hud.UIOnMoveButtonDown();
        career.Frames(30);
        Assert.Equal("GroundMoving", career.State);
        Assert.True(AngleBetween(deck.Up, Vector3.UnitY) < 0.5f, "the body rides level");
        for (int i = 0; i < 20 && career.Machine.OnSurface; i++)
        {
            Assert.InRange(AngleBetween(tilt.Transform.Up, normal), 0f, 2f);
            career.Frames(1);
        }
        career.Until(() => !career.Machine.OnSurface, 300, "off the slope's end");
        career.Frames(30);
        Assert.InRange(AngleBetween(tilt.Transform.Up, deck.Up), 0f, 1f);
    }

    public static TheoryData<string, string> Rides() => new()
    {
        { "career_level_0", "career/level0.txt" },
        { "ramp", "sandbox/perfect_jump.txt" },
        { "new_bowl", "sandbox/pump_20s.txt" },
    };

    /// <summary>
    /// Plays a level by a script from the game's start with the trace on, as --level, --script and --trace do;
    /// without the drawn pose, every tilt and animation under the skater is switched off the frame it appears.
    /// Returns the trace and the deck body's exact placement and velocity after every frame.
    /// </summary>
    private (string Trace, List<string> Deck) Ride(string level, string script, bool drawnPose)
    {
        var game = new FlowGame();
        games.Add(game);
        string trace = Path.Combine(game.DataDir, "trace.jsonl");
        Assert.True(TraceLog.Open(trace));
        LaunchOptions.Level = level;
        game.Engine.Input.Script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "fixtures", script));
        game.LoadStart();
        var deck = new List<string>();
        bool switchedOff = false;
        game.Harness.RunUntil(() =>
        {
            var body = game.Engine.Scenes.Find("Skater")?.GetComponent<RigidBody>();
            if (body == null)
            {
                return false;
            }
            if (!drawnPose && !switchedOff)
            {
                switchedOff = true;
                foreach (var c in body.SceneObject.GetComponentsInChildren<Component>(includeInactive: true))
                {
                    if (c is SurfaceTilt or AnimationController)
                    {
                        c.Enabled = false;
                    }
                }
            }
            // Exact to the bit: the printed trace rounds.
            deck.Add(string.Join(",", new[] { body.Position.X, body.Position.Y, body.Position.Z, body.Rotation.X, body.Rotation.Y,
                body.Rotation.Z, body.Rotation.W, body.Velocity.X, body.Velocity.Y, body.Velocity.Z }.Select(BitConverter.SingleToInt32Bits)));
            return game.Engine.QuitRequested;
        }, 1500);
        TraceLog.Close();
        return (File.ReadAllText(trace), deck);
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void DrawnPose_LeavesTheRideExactlyAsItIs(string level, string script)
    {
        var posed = Ride(level, script, drawnPose: true);
        var plain = Ride(level, script, drawnPose: false);
        Assert.True(posed.Deck.Count > 1000, "the ride was cut short: " + posed.Deck.Count + " frames");
        Assert.Equal(plain.Deck.Count, posed.Deck.Count);
        int first = Enumerable.Range(0, posed.Deck.Count).FirstOrDefault(i => posed.Deck[i] != plain.Deck[i], -1);
        Assert.True(first < 0, "the deck parted at frame " + first);
        Assert.Equal(plain.Trace, posed.Trace);
    }

    /// <summary>The drawn rider in the drawn deck's own frame: both hands, the body's and the head's height, the torso's twist in degrees.</summary>
    private readonly record struct Pose(Vector3 FrontHand, Vector3 BackHand, float Body, float Head, float Twist)
    {
        public static Pose Of(Transform skater)
        {
            var look = skater.Find("Look")!;
            var torso = look.Find("Rider/Body/Torso")!;
            Vector3 forward = look.InverseTransformDirection(torso.Forward);
            return new Pose(look.InverseTransformPoint(torso.Find("ArmFront/Arm")!.Position), look.InverseTransformPoint(torso.Find("ArmBack/Arm")!.Position),
                look.InverseTransformPoint(look.Find("Rider/Body")!.Position).Y, look.InverseTransformPoint(torso.Find("Head")!.Position).Y,
                MathF.Atan2(forward.X, forward.Z) * Degrees);
        }

        public bool SameAs(Pose other) =>
            Vector3.Distance(FrontHand, other.FrontHand) < 1e-3f && Vector3.Distance(BackHand, other.BackHand) < 1e-3f
            && MathF.Abs(Body - other.Body) < 1e-3f && MathF.Abs(Head - other.Head) < 1e-3f && MathF.Abs(Twist - other.Twist) < 0.1f;
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Degrees;

    /// <summary>How far the deck yawed, in degrees, while <paramref name="turn"/> ran, and the pose at its end.</summary>
    private static (float DeckYaw, Pose Pose) Turning(Transform skater, Action turn)
    {
        float before = Yaw(skater);
        turn();
        float yawed = Yaw(skater) - before;
        return (yawed > 180f ? yawed - 360f : yawed < -180f ? yawed + 360f : yawed, Pose.Of(skater));
    }

    private static void AssertSwingsAgainst(float deckYaw, Pose pose, string turn)
    {
        Assert.True(MathF.Abs(deckYaw) > 5f, "the deck barely turned " + turn + ": " + deckYaw);
        Assert.True(MathF.Sign(pose.Twist) == -MathF.Sign(deckYaw) && MathF.Abs(pose.Twist) > 15f,
            "turning " + turn + " the deck yawed " + deckYaw + " and the torso " + pose.Twist + " against it");
    }

    [Fact]
    public void ParkRider_SwingsAgainstTheTurn_CrouchesWhilePumping_AndComesBackEachTime()
    {
        using var park = new SandboxPark("ramp");
        var skater = park.Skater.DeckTransform!;
        park.PlayText("""
            20 down Left
            60 up Left
            80 down Right
            120 up Right
            200 down Space
            240 up Space
            """, "turns and a pump");
        park.Frames(15);
        var rest = Pose.Of(skater);
        var left = Turning(skater, () => park.Frames(58 - 15));
        park.Frames(80 - 58);
        var right = Turning(skater, () => park.Frames(118 - 80));
        park.Frames(180 - 118);
        var after = Pose.Of(skater);
        park.Frames(238 - 180);
        var pumping = Pose.Of(skater);
        park.Frames(300 - 238);
        var done = Pose.Of(skater);
        Assert.All(park.States, s => Assert.Equal("riding", s));

        AssertSwingsAgainst(left.DeckYaw, left.Pose, "left");
        AssertSwingsAgainst(right.DeckYaw, right.Pose, "right");
        Assert.True(Vector3.Distance(left.Pose.FrontHand, right.Pose.FrontHand) > 0.1f && Vector3.Distance(left.Pose.BackHand, right.Pose.BackHand) > 0.1f,
            "the hands hardly moved between a left and a right turn");
        Assert.True(after.SameAs(rest), "after the turns: " + after + " against " + rest);
        // The crouch: the body lowers, and the head more than the body, for the torso leans over the deck.
        Assert.True(rest.Body - pumping.Body > 0.15f, "body " + pumping.Body + " pumping, " + rest.Body + " at rest");
        Assert.True(rest.Head - pumping.Head > rest.Body - pumping.Body + 0.02f, "the torso did not lean: head " + pumping.Head + " against " + rest.Head);
        Assert.True(done.SameAs(rest), "after the pump: " + done + " against " + rest);
    }

    [Fact]
    public void CareerRider_RaisesTheArmsInTheAir_AndSwingsThemAgainstAnAirTurn()
    {
        using var career = new CareerFixture();
        career.Load(new Vector3(0, 0.1f, 0), CareerFixture.Ground("Flat", -10, 30, 0));
        career.Until(() => career.Machine.OnSurface && career.Skater.NumOfCollisions > 0, 200, "landed");
        career.Frames(30);
        var skater = career.Skater.Transform;
        var ground = Pose.Of(skater);
        career.Deck.Position = new Vector3(0, 40, 0);
        career.Deck.Velocity = Vector3.Zero;
        career.Frames(30);
        Assert.Equal("Air", career.State);
        var air = Pose.Of(skater);
        Assert.True(air.FrontHand.Y - ground.FrontHand.Y > 0.1f && air.BackHand.Y - ground.BackHand.Y > 0.1f, "the hands did not rise: " + air + " against " + ground);

        void Steer(float x)
        {
            for (int i = 0; i < 20; i++)
            {
                CareerFixture.Hud.UIOnJoystickMoved(new Vector2(x, 0));
                career.Frames(1);
            }
        }
        var left = Turning(skater, () => Steer(-1));
        var right = Turning(skater, () => Steer(1));
        Steer(0);
        Assert.Equal("Air", career.State);
        AssertSwingsAgainst(left.DeckYaw, left.Pose, "left");
        AssertSwingsAgainst(right.DeckYaw, right.Pose, "right");
        Assert.True(Pose.Of(skater).SameAs(air), "after the turn: " + Pose.Of(skater) + " against " + air);
    }
}
