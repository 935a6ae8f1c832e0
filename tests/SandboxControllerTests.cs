/*
 * Runs the skater through small scenes and checks its state names, velocities, sounds, camera and
 * ragdoll at each change of state. The constructor builds a content folder from the real templates
 * and assets plus the fixture scenes and starts a harness on it; each test then calls Load, which
 * fills the skater field that the Deck, Rig and Config shortcuts read. Tests press the HUD's
 * handlers directly and step the harness until a condition holds. Riding speed lives in the
 * skater's VelocityVector, in the deck's own axes, while flight speed lives in the rigid body in
 * world axes, and many checks follow the handover between the two.
 */
using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;
using Rollout.Platform.UI;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>Hears the solid contacts of the object it is put on.</summary>
public sealed class ContactRecorder : Component, IContactListener
{
    /// <summary>
    /// Layer names in the order the contacts began, with repeats kept, so comparing the whole list
    /// also catches a second contact.
    /// </summary>
    public List<string> Began { get; } = [];

    public void OnContactBegan(in Contact contact) => Began.Add(Layers.NameOf(contact.OtherLayer));
}

/// <summary>
/// The sandbox skater in small scenes of its own (tests/fixtures/sandbox/scenes) over the real skater
/// template, tuning, HUD and effects, one physics step per frame, driven through the touch HUD's handlers.
/// </summary>
public sealed class SandboxControllerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, given to the harness and reused in expected values: one step of gravity
    /// is 9.81 * 0.02, about 0.196 units per second.
    /// </summary>
    private const float Step = 0.02f;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;
    /// <summary>
    /// Null until Load runs; the shortcuts below that go through it fail before then.
    /// </summary>
    private MovementControllerSandbox skater = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own content folder and
    /// game.
    /// </summary>
    public SandboxControllerTests()
    {
        string real = ContentStore.FindContentRoot();
        foreach (string folder in new[] { "templates", "assets" })
        {
            foreach (string file in Directory.GetFiles(Path.Combine(real, folder)))
            {
                // File.Copy neither creates folders nor overwrites, so the fixture folder must
                // already have these subfolders and no file of the same name.
                File.Copy(file, Path.Combine(content.Root, folder, Path.GetFileName(file)));
            }
        }
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "sandbox", "scenes")))
        {
            File.Copy(file, Path.Combine(content.Root, "scenes", Path.GetFileName(file)));
        }
        // Started only after the copying, so that the templates and scenes are in place for
        // whatever it reads from the root.
        game = new GameHarness(content.Root, frameDuration: Step);
    }

    public void Dispose()
    {
        // The game goes before the content folder it runs from.
        game.Dispose();
        content.Dispose();
    }

    private Engine Engine => game.Engine;

    private Transform Deck => skater.DeckTransform!;

    private RigidBody Rig => skater.DeckRig!;

    private SkateConfig3D Config => skater.Config!;

    private static UIHandlerSandbox Hud => UIHandlerSandbox.I;

    /// <summary>
    /// Looked up anew on each use, so it follows a reload; the lookup also has to work after a
    /// fall, when the rider object is inactive.
    /// </summary>
    private AnimationController Rider => Engine.Scenes.Find("Skater")!.Find("Look/Rider")!.GetComponent<AnimationController>()!;

    private void Load(string scene, InputType input = InputType.Auto)
    {
        // Set before the scene loads, because the skater picks its input source while it is being
        // set up.
        LaunchOptions.Input = input;
        Assert.True(Engine.Scenes.LoadNow(scene));
        skater = Engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()!;
        // The first frame sets the skater up; its physics steps start with the next one.
        game.Frames(1);
    }

    /// <summary>
    /// A destroyed sound can still be in the active list, so it is filtered out here and in
    /// VolumeOf.
    /// </summary>
    private bool Playing(string sound) => SoundManager.I.ActiveSounds.Any(s => s.Clip?.Name == sound && !s.IsDestroyed);

    /// <summary>
    /// Throws when no such sound is playing, so a missing sound fails the test too.
    /// </summary>
    private float VolumeOf(string sound) => SoundManager.I.ActiveSounds.First(s => s.Clip?.Name == sound && !s.IsDestroyed).Volume;

    private bool Showing(string text) =>
        Engine.Scenes.Find("FloatingTexts")!.GetComponentsInChildren<TextLabel>().Any(l => l.Text == text);

    /// <summary>Steps until the skater's state changes from the current one; returns the new state.</summary>
    private string StepUntilStateChanges(int limit = 600)
    {
        // The starting state is read at the call, so the caller must still be in the state it
        // wants to see end. The limit turns a stuck skater into a failure with a message instead
        // of an endless loop.
        string from = skater.StateName;
        Assert.True(game.RunUntil(() => skater.StateName != from, limit), "still " + from + " after " + limit + " steps");
        return skater.StateName;
    }

    [Theory]
    [InlineData(InputType.Auto)]
    [InlineData(InputType.Mobile)]
    [InlineData(InputType.Keyboard)]
    public void NewSkater_StartsRegularAndRiding_ListeningToItsInputType(InputType input)
    {
        Load("SandboxStrip", input);
        Assert.Equal(-1f, skater.ForwardDirection);
        Assert.True(skater.OnSurface);
        Assert.False(skater.OutOfLevel);
        Assert.Equal("riding", skater.StateName);
        // Only Keyboard brings its own input component, which must also exist as an object in the
        // scene; Auto and Mobile both listen to the HUD itself.
        if (input == InputType.Keyboard)
        {
            Assert.IsType<KeyboardInputSandbox>(skater.Input);
            Assert.NotNull(Engine.Scenes.Find(KeyboardInputSandbox.ObjectName));
        }
        else
        {
            Assert.Same(Hud, skater.Input);
        }
        // The inactive ragdoll's bodies are gathered for the fall.
        Assert.Equal(6, skater.RagdollRigs.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TheStrip_RidesTakesOffFliesOverTheObstacleLandsAndLeavesAtTheGrass_InThatOrder()
    {
        string tracePath = Path.Combine(game.DataDir, "trace.jsonl");
        // Opened before the scene loads so that the trace begins with the first riding state,
        // which the sequence at the end expects.
        Assert.True(TraceLog.Open(tracePath));
        Load("SandboxStrip");
        var camera = CameraControllerSandbox.I!;
        Hud.UIOnMoveButtonDown();
        Assert.True(skater.IsMoving);
        Assert.True(Rider.GetBool("Pump"));

        game.Frames(20);
        Assert.Equal("riding", skater.StateName);
        float speed = skater.VelocityVector.X;
        Assert.True(speed < -1f, "pumping in the regular stance rolls along -x of the deck: " + speed);
        Assert.True(Playing("Roll"));
        var roll = SoundManager.I.ActiveSounds.First(s => s.Clip?.Name == "Roll");
        Assert.Equal(SkateMath.RollPitch(speed, Config), roll.Pitch, 4);
        Assert.Equal(SkateMath.RollVolume(speed, Config), roll.Volume, 4);

        // Onto the take-off surface: the riding speed leaves along the surface ridden, nothing along the deck's up.
        Assert.Equal("airborne", StepUntilStateChanges());
        Assert.InRange(Deck.Position.X, -0.5f, 0.5f);
        Assert.True(Rig.UseGravity);
        // At take-off the speed moves from VelocityVector to the rigid body, so the first must
        // read zero or it would be counted twice. The signs differ because this deck's own x axis
        // points against the world's: -x on the deck is +x in the scene.
        Assert.Equal(Vector3.Zero, skater.VelocityVector);
        Assert.True(Rig.Velocity.X > 3f, "the deck flies on toward +x: " + Rig.Velocity);
        Assert.True(camera.IsFollowing);
        Assert.NotNull(Engine.Scenes.Find("LandingEffect"));
        Assert.True(Playing("Takeoff"));
        Assert.Equal(SandboxSounds.WheelsSpinVolume, VolumeOf("Wheels_Spin"), 4);
        Assert.False(Playing("Roll"));

        // Over the take-off surface and the obstacle it flies level, its speed kept; it lands only on ridden ground.
        float takeOffSpeed = Rig.Velocity.Length();
        var flight = new List<Vector3>();
        // The predicate also samples: it stores the body's velocity on each check while airborne
        // and skips the landing step, where that velocity is already zero.
        Assert.True(game.RunUntil(() =>
        {
            if (!skater.OnSurface)
            {
                flight.Add(Rig.Velocity);
            }
            return skater.OnSurface;
        }, 200));
        Assert.Equal("riding", skater.StateName);
        Assert.InRange(Deck.Position.X, 6f, 6.5f);
        Assert.True(flight.Count > 20);
        // Gravity acts between the steps; each step turns it back along the surface below.
        Assert.All(flight, v => Assert.InRange(v.Length(), takeOffSpeed - 0.01f, takeOffSpeed + 0.25f));
        // One step of gravity at most: the lower bound is -0.196 - 0.01, about -0.206. Gravity
        // piling up over the steps would soon pass it.
        Assert.All(flight, v => Assert.InRange(v.Y, -9.81f * Step - 0.01f, 0.01f));
        // The reverse of the take-off: the body is stopped and its speed goes back into
        // VelocityVector, which is checked below.
        Assert.Equal(Vector3.Zero, Rig.Velocity);
        Assert.False(Rig.UseGravity);
        Assert.False(camera.IsFollowing);
        Assert.Equal(camera.DefaultPos, camera.Transform.Position);
        Assert.True(Playing("Land"));
        Assert.False(Playing("Wheels_Spin"));
        Assert.True(skater.VelocityVector.X < -3f, "the flight's speed is ridden on: " + skater.VelocityVector);

        // Onto the grass: out of the park, then down at the first touch of it.
        Assert.Equal("outOfLevel", StepUntilStateChanges());
        Assert.InRange(Deck.Position.X, 14f, 14.5f);
        // Rotation stays frozen while the deck is out of the park; only the fall releases it.
        Assert.True(Rig.FreezeRotation);
        Assert.True(skater.GetComponent<Collider>()!.Enabled);
        Assert.True(camera.IsFollowing);
        Assert.Equal("fallen", StepUntilStateChanges(limit: 10));
        Assert.True(skater.HasFallen);
        Assert.Empty(game.Errors);

        // Closed before the file is read back, so that all lines are written out and the file is
        // free.
        TraceLog.Close();
        var lines = File.ReadAllLines(tracePath);
        var states = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("state").GetString() ?? "").ToList();
        // Keeps a state only where it differs from the one before, so riding, riding, airborne
        // becomes riding, airborne.
        var runs = states.Where((state, i) => i == 0 || state != states[i - 1]).ToArray();
        Assert.Equal(["riding", "airborne", "riding", "outOfLevel", "fallen"], runs);
        Assert.Equal("fallen", states[^1]);
        Assert.All(lines, l => Assert.Contains("\"mode\":\"sandbox\"", l));
    }

    [Fact]
    public void LettingGoOfTheMoveButton_InTheAir_OnlyStopsThePump()
    {
        Load("SandboxStrip");
        Hud.UIOnMoveButtonDown();
        // The result is not checked here; if the limit runs out, the state assertion on the next
        // line fails.
        game.RunUntil(() => !skater.OnSurface, 300);
        Assert.Equal("airborne", skater.StateName);
        Vector3 before = skater.VelocityVector;
        Hud.UIOnMoveButtonUp();
        Assert.False(skater.IsMoving);
        Assert.False(Rider.GetBool("Pump"));
        // No frame has run since the first reading, so a difference could only come from the
        // button handler.
        Assert.Equal(before, skater.VelocityVector);
        game.Frames(1);
        Assert.False(Showing("perfect jump!"));
    }

    [Fact]
    public void LettingGo_OnLevelGround_GivesNoBoost()
    {
        Load("SandboxStrip");
        Hud.UIOnMoveButtonDown();
        // 40 frames are 0.8 seconds of pumping, so the deck has speed when the button is let go;
        // what it lacks for a boost is the slope.
        game.Frames(40);
        Vector3 before = skater.VelocityVector;
        Hud.UIOnMoveButtonUp();
        Assert.Equal(before, skater.VelocityVector);
        game.Frames(1);
        Assert.False(Showing("perfect jump!"));
    }

    [Fact]
    public void AContactOutsideThePark_BeforeLeavingIt_DoesNothing()
    {
        Load("SandboxStrip");
        // Added before the collider is switched on, so that the first contact is already heard.
        var recorder = skater.SceneObject.AddComponent<ContactRecorder>();
        // The post beside the start touches the deck's collider once it is on.
        skater.GetComponent<Collider>()!.Enabled = true;
        Assert.True(game.RunUntil(() => recorder.Began.Count > 0, 3));
        Assert.Equal(["Default"], recorder.Began);
        // One more frame gives the skater time to react to the contact if it were going to.
        game.Frames(1);
        Assert.Equal("riding", skater.StateName);
        Assert.False(skater.HasFallen);
        Assert.True(skater.Enabled);
    }

    [Fact]
    public void RidingIntoNothing_KeepsTheRidingSpeed_ThenTheFirstGrassContactThrowsTheRagdollWithHalfTheImpulse()
    {
        Load("SandboxCliff");
        Hud.UIOnMoveButtonDown();
        game.RunUntil(() => Deck.Position.X > -0.4f, 600);
        Hud.UIOnMoveButtonUp();
        Vector3 riding = Vector3.Zero;
        // The predicate overwrites the riding velocity on each check inside the park, so the last
        // value kept is the one just before leaving. Its y part is dropped because only the speed
        // along the deck should carry over.
        Assert.True(game.RunUntil(() =>
        {
            if (!skater.OutOfLevel)
            {
                var v = skater.VelocityVector;
                riding = Deck.TransformDirection(new Vector3(v.X, 0, v.Z));
            }
            return skater.OutOfLevel;
        }, 120));
        // The deck leaves with the speed it rode at, nothing along its up axis. One simulation step has run since,
        // its collider (now on) still on the ledge's edge: a little friction, gravity held up by the edge.
        Vector3 left = Rig.Velocity;
        Assert.InRange(left.X, riding.X * 0.97f, riding.X * 1.0001f);
        // From one step of gravity, about -0.196, up to zero, with a thousandth to spare on both
        // sides.
        Assert.InRange(left.Y, 9.81f * -Step - 1e-3f, 1e-3f);
        Assert.Equal(0f, left.Z, 3);
        Assert.True(skater.OnSurface, "leaving the park does not make the deck airborne");
        Assert.True(Rig.UseGravity);
        Assert.True(Playing("Takeoff"));
        Assert.True(CameraControllerSandbox.I!.IsFollowing);

        // Falling 3 units it never lands on anything; the grass ends the run.
        Assert.True(game.RunUntil(() => skater.HasFallen, 200));
        var torso = skater.RagdollRigs.First(b => b.Name == "Torso");
        // An impulse changes velocity by impulse over mass. With a factor of 0.5 and a torso of
        // mass 10, the torso would get 0.5 * 0.5 / 10 = 0.025 of the saved velocity.
        Vector3 expected = skater.SavedRigVelocity * (Config.BodyForceFactor * 0.5f / torso.Mass);
        Assert.True((torso.Velocity - expected).Length() < 1e-3f, torso.Velocity + " vs " + expected);
        // A free fall of 3 units ends at about sqrt(2 * 9.81 * 3) = 7.7 units per second, so -5
        // leaves room while ruling out a velocity saved at the edge.
        Assert.True(skater.SavedRigVelocity.Y < -5f, "the saved velocity is the falling one: " + skater.SavedRigVelocity);
    }

    [Fact]
    public void ABankedSlowDeck_Falls_AndTheFallEndsEverything()
    {
        Load("SandboxBank");
        var collider = skater.GetComponent<Collider>()!;
        Assert.True(game.RunUntil(() => skater.HasFallen, 3));
        var ragdoll = skater.RagdollGO!;
        // The ragdoll is taken out of the skater's hierarchy, so the deck's later movement does
        // not carry it along.
        Assert.Null(ragdoll.Parent);
        Assert.True(ragdoll.ActiveSelf);
        Assert.False(Engine.Scenes.Find("Skater")!.Find("Look/Rider")!.ActiveSelf);
        Assert.False(Rider.Enabled);
        Assert.True(collider.Enabled);
        Assert.Null(collider.Material);
        Assert.True(Rig.UseGravity);
        Assert.False(Rig.FreezeRotation);
        // Standing still, the deck was thrown with the direction of no speed at all: the ragdoll only fell
        // for the one simulation step that followed.
        var torso = skater.RagdollRigs.First(b => b.Name == "Torso");
        Assert.True((torso.Velocity - Physics.Gravity * Step).Length() < 0.05f, torso.Velocity.ToString());
        Assert.True(Hud.SceneObject.Find("RestartArea")!.ActiveSelf);
        Assert.True(Showing("fall!"));
        Assert.True(Playing("Crash"));
        Assert.False(Playing("Roll"));
        Assert.False(skater.Enabled);
        // With its input dropped, the HUD handlers pressed below have no way to reach the skater.
        Assert.Null(skater.Input);

        // No more input reaches it.
        Quaternion rotation = Deck.Rotation;
        Hud.UIOnMoveButtonDown();
        Hud.UIOnJoystickMoved(new Vector2(1, 0));
        Assert.False(skater.IsMoving);
        Assert.Equal(rotation, Deck.Rotation);
        game.Frames(5);
        Assert.Equal("fallen", skater.StateName);

        // Nobody rides any more: within a few seconds the ragdoll and the deck sleep and cost no step.
        game.Frames(4 * 60);
        // 240 steps of 0.02 are 4.8 seconds. Bodies outside the simulation are left out, as they
        // have no sleep state worth checking.
        Assert.All(skater.RagdollRigs.Append(Rig).Where(b => b.IsInSimulation), b => Assert.True(b.IsSleeping, b.Name + " is awake"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void AtRest_NothingTurnsRound_ButACoastingDeckSettlesIntoAStanceFlipEveryStep()
    {
        Load("SandboxStrip");
        game.Frames(30);
        Assert.Equal(0f, skater.VelocityVector.X);
        Assert.Equal(-1f, skater.ForwardDirection);
        Assert.False(Rider.GetBool("Fakie"));

        Hud.UIOnMoveButtonDown();
        game.Frames(8);
        Hud.UIOnMoveButtonUp();
        // The speed one step of deceleration takes away; with a deceleration of 1 it is 0.02.
        // Below it a step can carry the speed past zero, say from 0.015 to -0.005, which then runs
        // against the stance and flips it.
        float band = Config.GroundDeceleration * Step;
        Assert.True(game.RunUntil(() => MathF.Abs(skater.VelocityVector.X) < band, 1500), "the deck never came to rest");
        var stances = new List<float>();
        var fakie = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            game.Frames(1);
            stances.Add(skater.ForwardDirection);
            fakie.Add(Rider.GetBool("Fakie"));
            Assert.True(MathF.Abs(skater.VelocityVector.X) < band);
        }
        for (int i = 1; i < stances.Count; i++)
        {
            Assert.Equal(-stances[i - 1], stances[i]);
            // Fakie is on exactly when the stance is 1, the opposite of the regular -1.
            Assert.Equal(stances[i] == 1f, fakie[i]);
        }
    }

    [Fact]
    public void Steering_TurnsTheDeckAboutItsOwnUp_WithTheRidingVelocity()
    {
        Load("SandboxStrip");
        Hud.UIOnMoveButtonDown();
        game.Frames(20);
        // Taken to world axes, because the vector itself is relative to the deck; the height is
        // dropped to compare headings only.
        Vector3 travel = Deck.TransformDirection(skater.VelocityVector) with { Y = 0 };
        Quaternion before = Deck.Rotation;
        // Only the stick's x steers, so pushing it straight forward must leave the rotation
        // untouched.
        Hud.UIOnJoystickMoved(new Vector2(0, 1));
        Assert.Equal(before, Deck.Rotation);
        Hud.UIOnJoystickMoved(new Vector2(1, 1));
        // The handler turns the deck at once by one step's worth, with no frame run in between. At
        // 50 degrees per second that is 50 * 0.02 = 1 degree.
        float expected = SkateMath.SteerAngle(true, 1, skater.VelocityVector.X, Step, Config);
        Assert.Equal(expected, Rotations.Angle(before, Deck.Rotation), 2);
        // VelocityVector is not rotated itself: it is fixed to the deck, so turning the deck turns
        // the travel by the same angle.
        Vector3 turned = Deck.TransformDirection(skater.VelocityVector) with { Y = 0 };
        Assert.Equal(expected, Vectors.Angle(travel, turned), 1);
        // Clockwise seen from above for a positive stick.
        Assert.True(Vectors.SignedAngle(travel, turned, Vector3.UnitY) > 0);
    }
}
