/*
 * Plays scripted keys and gamepad input into a headless engine and checks what the two keyboard
 * sources publish in each frame. Start writes the key bindings and a bare level and boots the
 * engine; a source is then created, usually with an InputRecorder attached, and a script is set.
 * Start runs no frames, so script frame 0 is the first one that Frames plays. The recorder keeps
 * each event behind its frame number and a colon, and In(frame) gives one frame's events in the
 * order they were raised.
 */
using System.Globalization;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The keyboard sources, driven by scripted keys in a headless engine: per-frame order, normalisation of
/// the steering value and what two held turn keys do.
/// </summary>
public sealed class KeyboardInputTests : IDisposable
{
    // At 60 frames a second an acceleration of 6 moves the value by 0.1 per step, 120 by 2.
    private const string Bindings = """
        "MoveButton": "Space", "JoystickLeftTurn": "Left", "JoystickRightTurn": "Right",
        "JoystickUpTurn": "Up", "JoystickDownTurn": "Down", "RestartButton": "R",
        "Trick1": "A", "Trick2": "S", "Trick3": "D", "Trick4": "F"
        """;

    private const string Right = "stick (1,0)";
    private const string Left = "stick (-1,0)";
    private const string Zero = "stick (0,0)";
    private const string Up = "stick (0,1)";

    private readonly FixtureContent content = new();
    private GameHarness? game;

    public void Dispose()
    {
        game?.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Content is written before the engine starts on the folder, so a case adds its own scenes
    /// before calling this. The acceleration is formatted in the invariant culture because a
    /// decimal comma would break the JSON.
    /// </summary>
    private GameHarness Start(float acceleration = 6f, bool withKeyConfig = true)
    {
        if (withKeyConfig)
        {
            content.Asset(KeyboardConfig.DefaultName, "{ \"type\": \"KeyboardConfig\", " + Bindings
                + ", \"joystickAcceleration\": " + acceleration.ToString(CultureInfo.InvariantCulture) + " }");
        }
        content.Scene("Level", """{ "objects": [ { "name": "Ground" } ] }""");
        game = new GameHarness(content.Root, UiTypes.RegisterTypes(GameTypes.CreateRegistry()));
        Assert.True(game.Engine.Scenes.LoadNow("Level"));
        return game;
    }

    private static void Script(GameHarness g, string text) => g.Engine.Input.Script = InputScript.Parse(text);

    private InputRecorder CareerSource(GameHarness g)
    {
        var recorder = new InputRecorder(g.Engine);
        recorder.Attach(KeyboardInputCareer.Create());
        return recorder;
    }

    /// <summary>
    /// A held key publishes again in each frame although the value stays the same, but a release
    /// publishes zero once and then goes quiet: frames 0 to 2 give Right, frame 3 Zero, frames 4
    /// and 5 nothing.
    /// </summary>
    [Fact]
    public void RightKeyHeld_PublishesFullRightEveryFrame_AndOneZeroOnRelease()
    {
        var g = Start();
        var events = CareerSource(g);
        Script(g, "0 down Right\n3 up Right");
        g.Frames(6);

        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal([Right], events.In(frame));
        }
        Assert.Equal([Zero], events.In(3));
        Assert.Empty(events.In(4));
        Assert.Empty(events.In(5));
    }

    /// <summary>
    /// Each held key moves the value by one step, and the result is scaled back to length 1 before
    /// the next key's step. With a step of 0.1, the left step turns 1 into 0.9, which is scaled to
    /// 1 again, so one frame raises the same event twice.
    /// </summary>
    [Theory]
    // Both from rest: the right step gives (1, 0); the left step's 1 - 0.1 is still positive.
    [InlineData("0 down Right\n0 down Left", 1, new[] { Right, Right })]
    // Left first, then right too: the right step's -1 + 0.1 is still negative.
    [InlineData("0 down Left\n1 down Right", 2, new[] { Left, Left })]
    // Right released while left stays: the left step still sees (1, 0), then the release zeroes it.
    [InlineData("0 down Right\n0 down Left\n2 up Right", 2, new[] { Right, Zero })]
    [InlineData("0 down Right\n0 down Left\n2 up Right", 3, new[] { Left })]
    public void BothTurnKeys_WithSmallSteps_TheFirstHeldKeepsItsDirection(string script, int frame, string[] expected)
    {
        var g = Start(acceleration: 6f);
        var events = CareerSource(g);
        Script(g, script);
        g.Frames(frame + 1);
        Assert.Equal(expected, events.In(frame));
    }

    /// <summary>
    /// A step of 2 crosses zero: from rest the right step gives 2, scaled to 1, and the left step
    /// gives 1 - 2 = -1. The next frame starts at -1 and goes through -1 + 2 = 1 back to -1, so the
    /// pair repeats.
    /// </summary>
    [Fact]
    public void BothTurnKeys_WithStepsAboveOne_SwingRightThenLeftEachFrame()
    {
        var g = Start(acceleration: 120f);
        var events = CareerSource(g);
        Script(g, "0 down Right\n0 down Left");
        g.Frames(3);
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal([Right, Left], events.In(frame));
        }
    }

    [Fact]
    public void MoveAndTrickKeys_RaiseOnTheirEdges_InStepOrder()
    {
        var g = Start();
        var events = CareerSource(g);
        // Space down and up within one frame; A pressed with it and released later; the unused keys do nothing.
        Script(g, "1 down Space\n1 up Space\n1 down A\n3 up A\n4 down S\n4 down D\n4 down F\n4 down Up\n4 down Down\n6 up Up");
        g.Frames(8);

        // The press and release of the move key are both kept though they share a frame, and both
        // come before the trick.
        Assert.Equal(["down", "up", "trick Ollie"], events.In(1));
        Assert.Empty(events.In(3));
        // Entries begin with their frame number, so this rules out events from the keys pressed in
        // frame 4 and released in frame 6.
        Assert.All(events.Events, e => Assert.StartsWith("1:", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing subscribes here: the source is polled after each frame, so it has to keep its value
    /// up to date without listeners. The script passes through right alone, both keys, right alone,
    /// none, left alone and none again.
    /// </summary>
    [Fact]
    public void SteeringValue_StaysNormalised_AfterEverySequence()
    {
        var g = Start(acceleration: 6f);
        var source = KeyboardInputCareer.Create();
        Script(g, "0 down Right\n2 down Left\n4 up Left\n5 up Right\n6 down Left\n9 up Left");
        for (int i = 0; i < 11; i++)
        {
            g.Frames(1);
            var v = source.CurrentJoystickValue;
            Assert.Equal(0f, v.Y);
            Assert.Contains(v.X, new[] { -1f, 0f, 1f });
        }
    }

    /// <summary>
    /// The restart has to work with no subscriber left: Space, A and Right record nothing, while R
    /// in the same frame still restarts the level. A HUD that exists but is another object than
    /// before shows that the scene was built anew.
    /// </summary>
    [Fact]
    public void RestartKey_RestartsTheLevelThroughTheHud_AfterTheSkaterStoppedListening()
    {
        content.Scene("Boot", """
            { "objects": [ { "name": "LevelManager", "components": [ { "type": "LevelManager" } ] },
                           { "name": "AnalyticsManager", "components": [ { "type": "AnalyticsManager" } ] } ] }
            """);
        content.Scene("career_level_0", """
            { "objects": [ { "name": "Hud", "components": [ { "type": "Canvas" },
              { "type": "UIHandlerCareer", "joystick": "Hud/Stick" } ],
              "children": [ { "name": "Stick", "components": [ { "type": "UiRect" }, { "type": "FixedJoystick" } ] } ] } ] }
            """);
        // Lists the three scenes of this case, Level among them because Start writes it.
        content.Catalogue("""{ "career": { "tutorials": 0, "levels": ["career_level_0"] }, "parks": [], "otherScenes": ["Boot", "Level"] }""");
        var g = Start();
        Assert.True(g.Engine.Scenes.LoadNow("Boot"));
        LevelManager.I.StartLevel("career_level_0");
        g.Frames(1);
        var hud = UIHandlerCareer.I;
        var source = KeyboardInputCareer.Create();
        var events = new InputRecorder(g.Engine);
        events.Attach(source);
        events.Detach(source);

        // Frames have already run, so the script is numbered from the current count and not from
        // 0.
        long frame = g.Engine.Time.FrameCount;
        Script(g, frame + " down R\n" + frame + " down Space\n" + frame + " down A\n" + frame + " down Right");
        g.Frames(2);

        Assert.Empty(events.Events);
        Assert.True(UIHandlerCareer.Exists);
        Assert.NotSame(hud, UIHandlerCareer.I);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Both sources see the same R and each reports the missing LevelManager itself, so the message
    /// is expected twice.
    /// </summary>
    [Fact]
    public void RestartKey_WithoutHudOrLevelManager_SaysSoInsteadOfFailing()
    {
        var g = Start();
        KeyboardInputCareer.Create();
        KeyboardInputSandbox.Create();
        Script(g, "0 down R");
        g.Frames(1);
        Assert.Equal([LevelCommandsMessage, LevelCommandsMessage], g.Errors);
    }

    private const string LevelCommandsMessage = "There is no LevelManager to restart or close the level";

    /// <summary>
    /// The expected list also fixes the order of work within one frame: move key, then trick, then
    /// steering.
    /// </summary>
    [Fact]
    public void MissingKeyConfig_IsReported_AndTheShippedDefaultsStandIn()
    {
        var g = Start(withKeyConfig: false);
        var events = CareerSource(g);
        Script(g, "0 down Space\n0 down A\n0 down Right");
        g.Frames(1);

        var error = Assert.Single(g.Errors);
        Assert.Contains("KeyConfig", error);
        Assert.Equal(["down", "trick Ollie", Right], events.In(0));
    }

    /// <summary>
    /// The first held key keeps its direction only while 1 minus one step stays positive. The
    /// longest frame makes the largest step, so that one is held below 1; an acceleration of 6
    /// would give 6 * 0.1 = 0.6.
    /// </summary>
    [Fact]
    public void ShippedKeyConfig_Loads_WithStepsThatKeepTheFirstHeldKeyAtEveryFrameRate()
    {
        using var shipped = new GameHarness();
        var keys = shipped.Engine.Content.LoadAsset<KeyboardConfig>(KeyboardConfig.DefaultName)!;
        Assert.Equal((Key.Space, Key.Left, Key.Right, Key.R, Key.A), (keys.MoveButton, keys.JoystickLeftTurn, keys.JoystickRightTurn, keys.RestartButton, keys.Trick1));
        // The longest frame is capped at 0.1 s; a fast window runs at a few hundred frames a second.
        Assert.InRange(keys.joystickAcceleration * shipped.Engine.Time.MaxFrameDuration, 1e-4f, 0.99f);
        // The other end of the range: at a thousand frames a second the step is a thousandth of
        // the acceleration and must still be more than next to nothing.
        Assert.True(keys.joystickAcceleration / 1000f > 1e-5f);
        Assert.Empty(shipped.Errors);
    }

    /// <summary>
    /// The field takes the focus between frames 1 and 2. From then on new presses are dropped, and
    /// Right, still held, publishes nothing in frame 2. The releases in frame 3 must come through,
    /// or the pump and the steering would stay on. With no LevelManager here, R would log an error,
    /// so the empty error list shows that it was dropped too.
    /// </summary>
    [Fact]
    public void TypingIntoATextField_PressesNoGameKeys_ButReleasesStillCount()
    {
        content.Scene("Panel", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Field", "components": [ { "type": "UiRect" }, { "type": "InputField" } ] } ] } ] }
            """);
        var g = Start();
        Assert.True(g.Engine.Scenes.LoadNow("Panel"));
        var events = CareerSource(g);
        var field = g.Engine.Scenes.ActiveScene.Find("Canvas")!.Find("Field")!.GetComponent<InputField>()!;
        Script(g, "0 down Space\n0 down Right\n2 down A\n2 down R\n3 up Space\n3 up Right");
        g.Frames(2);
        UiSystem.Of(g.Engine).Focus(field);
        g.Frames(3);

        Assert.Equal(["down", Right], events.In(0));
        Assert.Empty(events.In(2));
        Assert.Equal(["up", Zero], events.In(3));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void SandboxSource_LettingGoOfLeftWhileUpIsHeld_LeavesStraightUp()
    {
        var g = Start(acceleration: 6f);
        var events = new InputRecorder(g.Engine);
        var source = KeyboardInputSandbox.Create();
        events.Attach(source);
        Script(g, "0 down Left\n0 down Up\n3 up Left");
        g.Frames(3);
        // Left and up together lean from full left towards the diagonal.
        var leaning = source.CurrentJoystickValue;
        Assert.True(leaning.X < -0.5f && leaning.Y > 0f, InputRecorder.Show(leaning));
        g.Frames(1);
        // The release frame raises two events and only the second one's value is fixed: the frame
        // has to end on straight up, with no x left over from the lean.
        var lastFrame = events.In(3);
        Assert.Equal(2, lastFrame.Length);
        Assert.Equal(Up, lastFrame[^1]);
    }

    /// <summary>
    /// A press and release of the move key within one frame must give both events, as with the
    /// career source.
    /// </summary>
    [Theory]
    [InlineData("0 down Right\n2 up Right", 1, new[] { Right })]
    [InlineData("0 down Right\n2 up Right", 2, new[] { Zero })]
    [InlineData("0 down Up", 0, new[] { Up })]
    [InlineData("0 down Space\n0 up Space", 0, new[] { "down", "up" })]
    public void SandboxSource_StepsThroughItsNineSteps(string script, int frame, string[] expected)
    {
        var g = Start(acceleration: 6f);
        var events = new InputRecorder(g.Engine);
        events.Attach(KeyboardInputSandbox.Create());
        Script(g, script);
        g.Frames(frame + 1);
        Assert.Equal(expected, events.In(frame));
    }

    /// <summary>
    /// The career source turns a partly pushed stick into a full left or right. The complete list
    /// over five frames is compared, so a repeated zero or a stray event also fails the case. On
    /// unplugging, the pump's release comes before the zero.
    /// </summary>
    [Theory]
    // The stick turns once past half-way, and lets go below it; the d-pad is a turn key.
    [InlineData("0 pad-connect\n1 pad-axis LeftX 0.7\n3 pad-axis LeftX 0.3", new[] { "1:" + Right, "2:" + Right, "3:" + Zero })]
    [InlineData("0 pad-connect\n1 pad-down LeftFaceLeft\n2 pad-up LeftFaceLeft", new[] { "1:" + Left, "2:" + Zero })]
    // The face buttons name their tricks; the right trigger pumps past half-way.
    [InlineData("0 pad-connect\n1 pad-down RightFaceDown\n2 pad-down RightFaceRight", new[] { "1:trick Ollie", "2:trick GrindDrop" })]
    [InlineData("0 pad-connect\n1 pad-axis RightTrigger 0.6\n2 pad-axis RightTrigger 0.4", new[] { "1:down", "2:up" })]
    // Unplugged with the stick over and the pump held: both let go in that frame.
    [InlineData("0 pad-connect\n1 pad-axis LeftX -1\n1 pad-down RightFaceLeft\n2 pad-disconnect", new[] { "1:down", "1:" + Left, "2:up", "2:" + Zero })]
    public void CareerSource_OnTheGamepad(string script, string[] expected)
    {
        var g = Start();
        var events = CareerSource(g);
        Script(g, script);
        g.Frames(5);
        Assert.Equal(expected, events.Events);
    }

    /// <summary>
    /// Unlike the career source, this one keeps 0.6 and -0.25 at their own size. At 0.1 the stick
    /// counts as centred: one zero is published, and the frames after it add nothing.
    /// </summary>
    [Fact]
    public void SandboxSource_PassesTheGamepadStickOnAsItStands_ThenOneZero()
    {
        var g = Start();
        var events = new InputRecorder(g.Engine);
        events.Attach(KeyboardInputSandbox.Create());
        Script(g, "0 pad-connect\n1 pad-axis LeftX 0.6\n2 pad-axis LeftX -0.25\n3 pad-axis LeftX 0.1");
        g.Frames(6);
        Assert.Equal(["1:stick (0.6,0)", "2:stick (-0.25,0)", "3:" + Zero], events.Events);
    }
}
