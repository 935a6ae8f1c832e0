/*
 * Runs the career and sandbox HUD handlers inside an engine harness and checks what they broadcast
 * and which objects they show or hide. A test loads a fixture scene, usually attaches an
 * InputRecorder, then either scripts pointer input or calls the handler's UI methods directly.
 * Frames are advanced by hand, and recorded events are looked up by a frame count noted before the
 * run. The handlers are reached through static accessors such as UIHandlerCareer.I, so their scene
 * has to be loaded first. Player progress is reached statically too, and the constructor loads it
 * for every test.
 */
using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The two touch HUDs on a small fixture canvas: buttons pressed through scripted pointer input, the turn
/// stream, the stick forwarded unchanged, the level counter, the restart area and finish popup, and the
/// switch to the keyboard's layout.
/// </summary>
public sealed class HudTests : IDisposable
{
    // One canvas unit per pixel on the 1280x720 window. Buttons are 100-unit squares along the bottom.
    private const string CareerScene = """
    { "objects": [
      { "name": "Hud", "components": [ { "type": "Canvas", "scaleMode": "ConstantPixelSize", "constantScale": 1 },
          { "type": "UIHandlerCareer", "restartArea": "Hud/RestartArea", "joystickController": "Hud/RadialArea",
            "joystick": "Hud/Stick", "levelCounterText": "Hud/LevelCounterText", "finishLevelPopup": "Hud/FinishLevelPopup",
            "touchControls": ["Hud/MoveButton", "Hud/LeftTurnButton", "Hud/RightTurnButton", "Hud/Stick", "Hud/RadialArea"],
            "keyHelpText": "Hud/KeyHelpText" } ],
        "children": [
          { "name": "MoveButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [100, 100] },
              { "type": "Image" }, { "type": "Button", "onPress": "Hud#UIOnMoveButtonDown", "onRelease": "Hud#UIOnMoveButtonUp" } ] },
          { "name": "LeftTurnButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [250, 100] },
              { "type": "Image" }, { "type": "Button", "onPress": "Hud#UIOnLeftTurn", "onRelease": "Hud#UIOnTurnUp" } ] },
          { "name": "RightTurnButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [400, 100] },
              { "type": "Image" }, { "type": "Button", "onPress": "Hud#UIOnRightTurn", "onRelease": "Hud#UIOnTurnUp" } ] },
          { "name": "RestartButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [550, 100] },
              { "type": "Image" }, { "type": "Button", "onClick": "Hud#UIOnRestartButtonClick" } ] },
          { "name": "MenuButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [700, 100] },
              { "type": "Image" }, { "type": "Button", "onClick": "Hud#UIOnMenuButtonClick" } ] },
          { "name": "Stick", "components": [ { "type": "UiRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "anchoredPosition": [-150, -150], "sizeDelta": [200, 200] },
              { "type": "FixedJoystick", "background": "Hud/Stick/Background", "handle": "Hud/Stick/Background/Handle" } ],
            "children": [ { "name": "Background", "components": [ { "type": "UiRect", "sizeDelta": [200, 200] }, { "type": "Image" } ],
              "children": [ { "name": "Handle", "components": [ { "type": "UiRect", "sizeDelta": [60, 60] }, { "type": "Image" } ] } ] } ] },
          { "name": "RadialArea", "components": [ { "type": "UiRect", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [300, 300] },
              { "type": "JoystickController", "groundJoystick": "Hud/RadialArea/Ground", "airJoystick": "Hud/RadialArea/Ground", "grindJoystick": "Hud/RadialArea/Ground" } ],
            "children": [ { "name": "Ground", "components": [ { "type": "UiRect" }, { "type": "RadialJoystick", "joystick": "Hud/RadialArea/Ground/Marker" } ],
              "children": [ { "name": "Marker", "components": [ { "type": "UiRect" } ] },
                            { "name": "Ollie", "components": [ { "type": "RadialButton", "parameter": "Ollie" } ] } ] } ] },
          { "name": "LevelCounterText", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] },
          { "name": "KeyHelpText", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] },
          { "name": "RestartArea", "active": false, "components": [ { "type": "UiRect" } ] },
          { "name": "FinishLevelPopup", "active": false, "components": [ { "type": "UiRect" } ] }
        ] }
    ] }
    """;

    /// <summary>
    /// The smaller HUD: no turn buttons, radial area, level counter, finish popup or menu button.
    /// Shared objects keep the names and positions they have in the career scene, so Find and the
    /// click scripts work on both.
    /// </summary>
    private const string SandboxScene = """
    { "objects": [
      { "name": "Hud", "components": [ { "type": "Canvas", "scaleMode": "ConstantPixelSize", "constantScale": 1 },
          { "type": "UIHandlerSandbox", "joystick": "Hud/Stick", "restartArea": "Hud/RestartArea",
            "touchControls": ["Hud/MoveButton", "Hud/Stick"], "keyHelpText": "Hud/KeyHelpText" } ],
        "children": [
          { "name": "MoveButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [100, 100] },
              { "type": "Image" }, { "type": "Button", "onPress": "Hud#UIOnMoveButtonDown", "onRelease": "Hud#UIOnMoveButtonUp" } ] },
          { "name": "RestartButton", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [550, 100] },
              { "type": "Image" }, { "type": "Button", "onClick": "Hud#UIOnRestartButtonClick" } ] },
          { "name": "Stick", "components": [ { "type": "UiRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "anchoredPosition": [-150, -150], "sizeDelta": [200, 200] },
              { "type": "FixedJoystick", "background": "Hud/Stick/Background", "handle": "Hud/Stick/Background/Handle" } ],
            "children": [ { "name": "Background", "components": [ { "type": "UiRect", "sizeDelta": [200, 200] }, { "type": "Image" } ],
              "children": [ { "name": "Handle", "components": [ { "type": "UiRect", "sizeDelta": [60, 60] }, { "type": "Image" } ] } ] } ] },
          { "name": "KeyHelpText", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] },
          { "name": "RestartArea", "active": false, "components": [ { "type": "UiRect" } ] }
        ] }
    ] }
    """;

    /// <summary>
    /// These match the recorder's text for a stick event exactly, with no spaces inside the
    /// brackets. A turn button's stream is recorded in the same form as the real stick, so a held
    /// left turn reads as a stick pushed fully left.
    /// </summary>
    private const string Right = "stick (1,0)";
    private const string Left = "stick (-1,0)";
    private const string Zero = "stick (0,0)";

    /// <summary>
    /// The content folder has to exist before the harness, which is built on its root path.
    /// </summary>
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so scenes, engine and loaded progress
    /// start from the same point for every one of them.
    /// </summary>
    public HudTests()
    {
        // The shipped bindings, so that the help lines read as a player would see them.
        string shipped = File.ReadAllText(Path.Combine(Platform.Data.ContentStore.FindContentRoot(), "assets", KeyboardConfig.DefaultName + ".json"));
        // The bindings are stored under the name the keyboard configuration asks for by default.
        // Changing the shipped file can therefore break the literal help lines expected further
        // down.
        content.Scene("CareerHud", CareerScene).Scene("SandboxHud", SandboxScene).Asset(KeyboardConfig.DefaultName, shipped);
        game = new GameHarness(content.Root);
        UserData.Load(TestCatalogue.Career);
    }

    /// <summary>
    /// The harness goes first because it runs on the content's root, which should outlive it.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Loads the career HUD at once, without running a frame, and returns a recorder already
    /// attached to it. The load comes first because the handler behind UIHandlerCareer.I belongs to
    /// the scene. Events raised during loading are not in the recording.
    /// </summary>
    private InputRecorder Career()
    {
        Assert.True(game.Engine.Scenes.LoadNow("CareerHud"));
        var events = new InputRecorder(game.Engine);
        events.Attach(UIHandlerCareer.I);
        return events;
    }

    /// <summary>
    /// Paths are relative to the Hud object. Inactive objects are found as well, which the tests
    /// rely on when they check that something is hidden. A wrong path surfaces as a null reference
    /// in the calling test.
    /// </summary>
    private SceneObject Find(string path) => game.Engine.Scenes.ActiveScene.Find("Hud")!.Find(path)!;

    /// <summary>
    /// Replaces the engine's input script with one shifted to start now. At frame 7, "0 click
    /// MoveButton" becomes "7 click MoveButton". Every line needs a leading number and a space: a
    /// blank line or a # comment, which the script parser itself accepts, would throw here.
    /// </summary>
    private void Script(string text)
    {
        // Frame numbers in the text count from the current frame.
        long at = game.Engine.Time.FrameCount;
        // The brackets make the frame sum numeric before the rest of the line is appended as text;
        // the appended part keeps its leading space.
        var lines = text.Split('\n').Select(l => (long.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) + at) + l[l.IndexOf(' ')..]);
        game.Engine.Input.Script = InputScript.Parse(string.Join('\n', lines));
    }

    /// <summary>
    /// Drops entries equal to the whole given text, so removing the resting stick leaves a turn or
    /// a deflected stick in place.
    /// </summary>
    private static string[] Without(string[] events, string drop) => events.Where(e => e != drop).ToArray();

    [Fact]
    public void MoveButton_PressAndRelease_RaiseDownAndUp()
    {
        var events = Career();
        // A click is a press in its frame and a release one frame later, so three frames cover
        // both edges.
        Script("0 click MoveButton");
        game.Frames(3);
        // Stick broadcasts are filtered out because they arrive every frame. The slice removes the
        // prefix up to the first colon; an entry without a colon would stay whole, since IndexOf
        // gives -1 and the slice then starts at 0.
        Assert.Equal(["down", "up"], events.Events.Where(e => !e.Contains("stick", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(':') + 1)..]));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TurnButton_HeldThroughThePointer_StreamsItsDirectionEachFrame_AndItsReleaseRaisesNothing()
    {
        var events = Career();
        long start = game.Engine.Time.FrameCount;
        // Script coordinates are pixels from the top left, while the button is placed from the
        // bottom left: canvas position (250, 100) on a 720-pixel-high window is pixel (250, 620).
        Script("0 pointer-down 250 620\n3 pointer-up 250 620");
        game.Frames(5);
        // The stick broadcasts its resting (0, 0) every frame as well; the turn stream comes on top of it.
        Assert.Equal([Left], Without(events.In(start), Zero));
        Assert.Equal([Left], Without(events.In(start + 2), Zero));
        // The release is handled before the turn stream of its own frame, so frame 3 already
        // carries no direction.
        Assert.Empty(Without(events.In(start + 3), Zero));
        Assert.Empty(Without(events.In(start + 4), Zero));
        // Checked without the filter: exactly one resting broadcast remains, so letting go of the
        // button adds no extra zero event.
        Assert.Equal([Zero], events.In(start + 4));
    }

    /// <summary>
    /// The list goes from A, B, A to A, B when the last A is removed, so raising "1" gives A1, B1.
    /// Removing the first A instead would give B1, A1, which is how the expected order tells the
    /// two apart.
    /// </summary>
    [Fact]
    public void ContractEvents_Unsubscribing_RemovesTheMostRecentEqualHandler_AndRaisingKeepsSubscriptionOrder()
    {
        Career();
        IInputListenerCareer hud = UIHandlerCareer.I;
        var heard = new List<string>();
        // Each use of a local function as a handler can make a new delegate, but delegates with
        // the same method and target compare equal, so -= still finds it. The lambda below equals
        // no subscribed handler and removes nothing.
        void A(string s) => heard.Add("A" + s);
        void B(string s) => heard.Add("B" + s);
        hud.OnRadialButtonUp += A;
        hud.OnRadialButtonUp += B;
        hud.OnRadialButtonUp += A;
        hud.OnRadialButtonUp -= A;
        hud.OnRadialButtonUp -= (string s) => heard.Add("never subscribed");
        UIHandlerCareer.I.UIOnRadialButtonUp("1");
        hud.OnRadialButtonUp -= A;
        hud.OnRadialButtonUp -= B;
        // Raised with no subscribers left: this must neither throw nor add to the list.
        UIHandlerCareer.I.UIOnRadialButtonUp("2");
        Assert.Equal(["A1", "B1"], heard);
    }

    /// <summary>
    /// The handler methods are called directly, because the single scripted pointer cannot hold two
    /// buttons at once. Both buttons share one release method, so the HUD is not told which of them
    /// was let go.
    /// </summary>
    [Fact]
    public void SecondTurnButton_TakesOverTheStream_AndReleasingEitherStopsIt()
    {
        var events = Career();
        var hud = UIHandlerCareer.I;
        long frame = game.Engine.Time.FrameCount;
        hud.UIOnLeftTurn();
        game.Frames(1);
        hud.UIOnRightTurn();
        game.Frames(1);
        hud.UIOnTurnUp();
        game.Frames(1);
        Assert.Equal([Left], Without(events.In(frame), Zero));
        Assert.Equal([Right], Without(events.In(frame + 1), Zero));
        Assert.Empty(Without(events.In(frame + 2), Zero));
        // Stopping the stream does not reset the value: the last direction, right, is still stored
        // after the release.
        Assert.Equal(1f, hud.TurnValue);
    }

    /// <summary>
    /// The vector has length 0.5 and a different sign on each axis, so rescaling, snapping or
    /// flipping an axis would change the recorded text. The frame number is read after the value is
    /// set, so the comparison covers the frame that broadcasts it.
    /// </summary>
    [Fact]
    public void StickValue_IsForwardedUnchanged()
    {
        var events = Career();
        var stick = UIHandlerCareer.I.Joystick!;
        game.Frames(1);
        stick.SetRawInput(new Vector2(0.3f, -0.4f));
        long frame = game.Engine.Time.FrameCount;
        game.Frames(1);
        Assert.Equal(["stick (0.3,-0.4)"], events.In(frame));
    }

    /// <summary>
    /// The label counts from one while progress counts finished levels from zero: two finished
    /// levels show "Level 3".
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(2, "Level 3")]
    public void LevelCounter_ShowsTheCareerCounter(int finished, string expected)
    {
        // Progress is made before the HUD loads, because the label is read straight after loading
        // with no frame run in between.
        for (int i = 0; i < finished; i++)
        {
            UserData.FinishCareerLevel();
        }
        Career();
        Assert.Equal(expected, Find("LevelCounterText").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void RestartAreaAndFinishPopup_AreOnlyEverShown()
    {
        var events = Career();
        var hud = UIHandlerCareer.I;
        Assert.False(Find("RestartArea").ActiveSelf);
        Assert.False(Find("FinishLevelPopup").ActiveSelf);

        hud.SetActiveRestartArea();
        // Detached before the trick is raised, so the final assertion also proves that Detach
        // unsubscribes the recorder from the radial button event.
        events.Detach(hud);
        hud.UIOnRadialButtonUp("Ollie");
        hud.ShowFinishLevelPopup();
        // The second call shows that the method sets the popup visible rather than toggling it.
        hud.ShowFinishLevelPopup();

        Assert.True(Find("RestartArea").ActiveSelf);
        Assert.True(Find("FinishLevelPopup").ActiveSelf);
        Assert.DoesNotContain(events.Events, e => e.Contains("trick", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows real clicks through to scene changes. Boot supplies the LevelManager, which has to
    /// go on working after the level scene replaces it, since both buttons depend on it.
    /// </summary>
    [Fact]
    public void RestartAndMenuButtons_ReachTheLevelManager()
    {
        content.Scene("Boot", """
            { "objects": [ { "name": "LevelManager", "components": [ { "type": "LevelManager" } ] },
                           { "name": "AnalyticsManager", "components": [ { "type": "AnalyticsManager" } ] } ] }
            """);
        content.Scene("MainMenu", """{ "objects": [ { "name": "Menu" } ] }""");
        content.Scene("career_level_0", CareerScene);
        // Gives the harness a catalogue naming the one career level and the other scenes, with no
        // tutorials, so career_level_0 is the first level.
        content.Catalogue("""{ "career": { "tutorials": 0, "levels": ["career_level_0"] }, "parks": [], "otherScenes": ["Boot", "MainMenu", "CareerHud", "SandboxHud"] }""");
        Assert.True(game.Engine.Scenes.LoadNow("Boot"));
        LevelManager.I.StartLevel("career_level_0");
        game.Frames(1);
        var first = UIHandlerCareer.I;

        Script("0 click RestartButton");
        game.Frames(3);
        // A different handler instance shows that the scene was loaded again, not merely reset in
        // place.
        Assert.NotSame(first, UIHandlerCareer.I);

        Script("0 click MenuButton");
        game.Frames(3);
        Assert.False(UIHandlerCareer.Exists);
        Assert.NotNull(game.Engine.Scenes.ActiveScene.Find("Menu"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void KeyboardSource_SwapsTheTouchControlsForTheKeyHelp_RestartAndMenuStay()
    {
        Career();
        // The fixture leaves this object active, so finding it hidden means the HUD switched it
        // off while loading.
        Assert.False(Find("KeyHelpText").ActiveSelf);
        var source = KeyboardInputCareer.Create();

        foreach (var name in new[] { "MoveButton", "LeftTurnButton", "RightTurnButton", "Stick", "RadialArea" })
        {
            Assert.False(Find(name).ActiveSelf, name);
        }
        // ActiveInHierarchy also covers the parents, so this would fail if the layout switch hid
        // the whole Hud instead of the individual controls.
        Assert.True(Find("RestartButton").ActiveInHierarchy);
        Assert.True(Find("MenuButton").ActiveInHierarchy);
        Assert.True(Find("KeyHelpText").ActiveSelf);
        Assert.Equal(source.HelpText(), Find("KeyHelpText").GetComponent<TextLabel>()!.Text);
        Assert.Equal("Space: pump    Left / Right: turn    A: Ollie    R: restart", source.HelpText());
        Assert.Empty(game.Errors);

        // A press where the move button was reaches nothing now.
        var events = new InputRecorder(game.Engine);
        events.Attach(UIHandlerCareer.I);
        Script("0 pointer-down 100 620\n1 pointer-up 100 620");
        game.Frames(3);
        // The list is wholly empty, without even the resting stick entries: the hidden joystick
        // has stopped broadcasting too.
        Assert.Empty(events.Events);
    }

    /// <summary>
    /// Covers the reverse creation order: the keyboard object stands ahead of the Hud in the scene,
    /// so the HUD has to discover an existing source instead of being switched by a later Create.
    /// </summary>
    [Fact]
    public void KeyboardSourceMadeBeforeTheHud_StillGetsTheKeyboardLayout_AndFollowsTheHudsMenu()
    {
        // The menu offers "GrindDrop" where the keys alone would offer "Ollie": the line shows the keys met the menu first.
        string scene = CareerScene.Replace("{ \"objects\": [", "{ \"objects\": [ { \"name\": \"KeyboardInputCareer\", \"components\": [ { \"type\": \"KeyboardInputCareer\" } ] },", StringComparison.Ordinal)
            .Replace("\"parameter\": \"Ollie\"", "\"parameter\": \"GrindDrop\"", StringComparison.Ordinal);
        // Both replacements depend on the exact spacing of the fixture text. If it changes,
        // Replace silently does nothing and the test fails later, at the lookup or the trick name.
        content.Scene("KeyboardFirst", scene);
        Assert.True(game.Engine.Scenes.LoadNow("KeyboardFirst"));
        Assert.False(Find("MoveButton").ActiveSelf);
        Assert.True(Find("KeyHelpText").ActiveSelf);
        var keyboard = game.Engine.Scenes.ActiveScene.Find("KeyboardInputCareer")!.GetComponent<KeyboardInputCareer>()!;
        Assert.Equal("GrindDrop", keyboard.MenuTrick(0));
        Assert.Equal("Space: pump    Left / Right: turn    A: GrindDrop    R: restart", Find("KeyHelpText").GetComponent<TextLabel>()!.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SandboxHud_CarriesTheMoveButtonAndTheStick_AndTheKeyboardLayout()
    {
        Assert.True(game.Engine.Scenes.LoadNow("SandboxHud"));
        var hud = UIHandlerSandbox.I;
        var events = new InputRecorder(game.Engine);
        events.Attach(hud);
        long frame = game.Engine.Time.FrameCount;
        Script("0 click MoveButton");
        game.Frames(3);
        // The comparison is ordered: the button event comes ahead of the stick broadcast of the
        // same frame.
        Assert.Equal(["down", Zero], events.In(frame));
        Assert.Equal(["up", Zero], events.In(frame + 1));

        hud.SetActiveRestartArea();
        Assert.True(Find("RestartArea").ActiveSelf);

        // Creating the source swaps the layout immediately; no frame runs before the checks below.
        var source = KeyboardInputSandbox.Create();
        Assert.False(Find("MoveButton").ActiveSelf);
        Assert.False(Find("Stick").ActiveSelf);
        Assert.True(Find("RestartButton").ActiveInHierarchy);
        Assert.Equal(source.HelpText(), Find("KeyHelpText").GetComponent<TextLabel>()!.Text);
        Assert.Empty(game.Errors);
    }
}
