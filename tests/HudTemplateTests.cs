/*
 * Puts the shipped HUD templates into small scenes of the test's own and works them with scripted
 * clicks, drags and keys. The constructor writes the content folder, starts the game on it and
 * loads Boot, whose LevelManager lets Open start a level. Script then plays input counted from the
 * current frame, an InputRecorder attached to the HUD or to the keyboard source notes the events
 * that come out, and Heard reduces them to the words compared. Controls are looked up by name
 * below the scene's Hud object.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The shipped HUD templates dropped into a level as the level authors do, played through scripted
/// clicks and gestures on the shipped layout.
/// </summary>
public sealed class HudTemplateTests : IDisposable
{
    private static readonly string[] CareerNames =
    [
        "MoveButton", "LeftTurnButton", "RightTurnButton", "RestartButton", "MenuButton", "RestartArea",
        "FinishLevelPopup", "NextButton", "PopupMenuButton", "LevelCounterText", "Joystick", "RadialArea",
    ];

    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    /// <summary>
    /// The templates, scenes and catalogue are all written before the harness is made on their
    /// folder. Boot comes last, because the tests reach the levels through its LevelManager.
    /// </summary>
    public HudTemplateTests()
    {
        // The shipped templates and bindings, in a content folder of the test's own.
        string shipped = ContentStore.FindContentRoot();
        foreach (var name in new[] { "CareerHud", "SandboxHud", "FloatingText" })
        {
            content.Template(name, File.ReadAllText(Path.Combine(shipped, "templates", name + ".json")));
        }
        content.Asset(KeyboardConfig.DefaultName, File.ReadAllText(Path.Combine(shipped, "assets", KeyboardConfig.DefaultName + ".json")));
        content.Scene("Boot", """
            { "objects": [ { "name": "LevelManager", "components": [ { "type": "LevelManager" } ] },
                           { "name": "AnalyticsManager", "components": [ { "type": "AnalyticsManager" } ] } ] }
            """);
        // The level holds nothing but the HUD, so there is no skater to react to the input or to
        // change the menus while a test runs.
        content.Scene("career_level_0", """{ "objects": [ { "name": "Hud", "template": "CareerHud" } ] }""");
        content.Scene("MainMenu", """{ "objects": [ { "name": "Menu" } ] }""");
        content.Scene("Ramp", """{ "objects": [ { "name": "Hud", "template": "SandboxHud" } ] }""");
        content.Catalogue("""{ "career": { "tutorials": 0, "levels": ["career_level_0"] }, "parks": [{ "level": "ramp", "scene": "Ramp" }], "otherScenes": ["Boot", "MainMenu"] }""");
        game = new GameHarness(content.Root);
        UserData.Load(TestCatalogue.Career);
        Assert.True(game.Engine.Scenes.LoadNow("Boot"));
    }

    public void Dispose()
    {
        // The game goes first, since it runs on the content folder that is removed after it.
        game.Dispose();
        content.Dispose();
    }

    private void Open(string level)
    {
        LevelManager.I.StartLevel(level);
        game.Frames(2);
    }

    private SceneObject? Find(string name) => FindIn(game.Engine.Scenes.ActiveScene.Find("Hud")!, name);

    /// <summary>
    /// Searches depth first and returns the first object of that name, the starting one included.
    /// It goes through hidden objects as well, which the tests need in order to check that popups
    /// are off.
    /// </summary>
    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Transform.Children)
        {
            if (FindIn(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Frame numbers in the text count from now. At frame 12, "0 click MoveButton" and "3 click
    /// RightTurnButton" play at frames 12 and 15. Each line needs a space after its number.
    /// </summary>
    private void Script(string text)
    {
        long at = game.Engine.Time.FrameCount;
        var lines = text.Split('\n').Select(l => (long.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture) + at) + l[l.IndexOf(' ')..]);
        game.Engine.Input.Script = InputScript.Parse(string.Join('\n', lines));
    }

    /// <summary>
    /// Screen positions have Y running up from the bottom, scripts count it down from the top. On a
    /// screen 720 high, (100, 200) becomes "100 520". The invariant culture keeps the decimal point
    /// a point.
    /// </summary>
    private static string Pixels(Vector2 bottomLeft, float screenHeight) =>
        string.Create(CultureInfo.InvariantCulture, $"{bottomLeft.X} {screenHeight - bottomLeft.Y}");

    /// <summary>
    /// Cuts each event after its first colon and drops the stick events, which come even at rest
    /// and would swamp the few events a test is about.
    /// </summary>
    private static string[] Heard(InputRecorder r) =>
        r.Events.Select(e => e[(e.IndexOf(':') + 1)..]).Where(e => !e.StartsWith("stick", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void CareerHud_HoldsTheNamedControls_AndStartsWithOnlyTheTouchLayoutShown()
    {
        Open("career_level_0");
        foreach (var name in CareerNames)
        {
            Assert.True(Find(name) != null, name);
        }
        // ActiveSelf is enough here: each of these must be switched off itself, whatever its
        // parent is.
        Assert.False(Find("RestartArea")!.ActiveSelf);
        Assert.False(Find("FinishLevelPopup")!.ActiveSelf);
        Assert.False(Find("KeyHelpText")!.ActiveSelf);
        Assert.Equal("Level 1", Find("LevelCounterText")!.GetComponent<TextLabel>()!.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CareerHud_ButtonsAndStick_ReachTheInputEvents()
    {
        Open("career_level_0");
        var events = new InputRecorder(game.Engine);
        events.Attach(UIHandlerCareer.I);
        Script("0 click MoveButton\n3 click RightTurnButton");
        game.Frames(6);
        // The click on the turn button leaves nothing in this list, as it only moves the stick,
        // and Heard drops stick events.
        Assert.Equal(["down", "up"], Heard(events));
        // The stick broadcasts at rest; the held turn button adds (1, 0) in its frame.
        Assert.Contains(events.Events, e => e.EndsWith("stick (0,0)", StringComparison.Ordinal));
        Assert.Contains(events.Events, e => e.EndsWith("stick (1,0)", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// On the ground Ollie is the only trick, so it answers to a drag up and to a drag down alike.
    /// The grind menu has two, and there the direction decides: up for Ollie, down for GrindDrop.
    /// </summary>
    [Theory]
    [InlineData(JoystickState.Ground, 0f, "Ollie")]
    [InlineData(JoystickState.Ground, 180f, "Ollie")]
    [InlineData(JoystickState.Air, 90f, "GrindDrop")]
    [InlineData(JoystickState.Grind, 0f, "Ollie")]
    [InlineData(JoystickState.Grind, 180f, "GrindDrop")]
    public void CareerHud_RadialMenus_OfferTheTricksTheSkaterKnows(JoystickState menu, float degrees, string expected)
    {
        Open("career_level_0");
        var events = new InputRecorder(game.Engine);
        events.Attach(UIHandlerCareer.I);
        UIHandlerCareer.I.SwitchJoystick(menu);
        var area = UiSystem.Of(game.Engine).Locate("RadialArea")!.Value;
        float h = game.Engine.Input.ScreenSize.Y;
        var press = area.Center;
        double r = degrees * Math.PI / 180;
        // The angle runs clockwise from straight up, hence sine for X and cosine for Y. From the
        // centre, 0 degrees drags 60 pixels up, 90 to the right and 180 down.
        var drag = press + new Vector2((float)Math.Sin(r), (float)Math.Cos(r)) * 60f;
        // Press, move and release fall on three frames in a row, and the four frames run below
        // cover them all.
        Script("0 pointer-down " + Pixels(press, h) + "\n1 pointer-move " + Pixels(drag, h) + "\n2 pointer-up " + Pixels(drag, h));
        game.Frames(4);
        Assert.Equal(["trick " + expected], Heard(events));
        Assert.Empty(game.Errors);
    }

    private const string GroundHelp = "Space: pump    Left / Right: turn    A: Ollie    R: restart";

    /// <summary>
    /// The keys go by position in the current menu: A takes the first entry, S the second, D the
    /// third. A key without an entry must give no trick, written as a null expectation. So A means
    /// Ollie on the ground but GrindDrop in the air.
    /// </summary>
    [Theory]
    [InlineData(JoystickState.Ground, "A", "Ollie", GroundHelp)]
    [InlineData(JoystickState.Ground, "S", null, GroundHelp)]
    [InlineData(JoystickState.Air, "A", "GrindDrop", "Space: pump    Left / Right: turn    A: GrindDrop    R: restart")]
    [InlineData(JoystickState.Grind, "A", "Ollie", "Space: pump    Left / Right: turn    A: Ollie    S: GrindDrop    R: restart")]
    [InlineData(JoystickState.Grind, "S", "GrindDrop", "Space: pump    Left / Right: turn    A: Ollie    S: GrindDrop    R: restart")]
    [InlineData(JoystickState.Grind, "D", null, "Space: pump    Left / Right: turn    A: Ollie    S: GrindDrop    R: restart")]
    public void CareerHud_WithTheKeyboard_TrickKeysPickTheCurrentMenusEntries_AndTheHelpLineSaysWhich(JoystickState menu, string key, string? expected, string help)
    {
        Open("career_level_0");
        var source = KeyboardInputCareer.Create();
        var events = new InputRecorder(game.Engine);
        // Attached to the keyboard source and not to the HUD, as the tricks picked by key are
        // raised there.
        events.Attach(source);
        game.Frames(1);
        // The air and grind menus were never shown: the touch area went before they were.
        if (menu != JoystickState.Ground)
        {
            UIHandlerCareer.I.SwitchJoystick(menu);
        }
        Assert.Equal(help, Find("KeyHelpText")!.GetComponent<TextLabel>()!.Text);
        Script("0 down " + key + "\n1 up " + key);
        game.Frames(3);
        // No expected trick means that nothing at all may be heard, neither a trick nor a pump.
        Assert.Equal(expected == null ? [] : ["trick " + expected], Heard(events));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CareerHud_WithTheKeyboard_HidesTouchControls_NamesTheKeys_AndStillRestarts()
    {
        Open("career_level_0");
        KeyboardInputCareer.Create();
        foreach (var name in new[] { "MoveButton", "LeftTurnButton", "RightTurnButton", "Joystick", "RadialArea" })
        {
            // Asks for the state in the hierarchy, so a control also counts as hidden when it is a
            // parent that was switched off.
            Assert.False(Find(name)!.ActiveInHierarchy, name);
        }
        Assert.True(Find("KeyHelpText")!.ActiveInHierarchy);
        Assert.Contains("Space: pump", Find("KeyHelpText")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);

        // A restart loads the scene anew and with it a new HUD. The old handler is kept here so
        // that finding another one in its place proves the restart.
        var hud = UIHandlerCareer.I;
        Script("0 click RestartButton");
        game.Frames(3);
        Assert.NotSame(hud, UIHandlerCareer.I);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CareerHud_RestartArea_OffersARestart()
    {
        Open("career_level_0");
        var hud = UIHandlerCareer.I;
        // The button lies in an area that starts hidden, so the area has to be shown before the
        // click can reach it.
        hud.SetActiveRestartArea();
        Script("0 click RestartAreaButton");
        game.Frames(3);
        Assert.NotSame(hud, UIHandlerCareer.I);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SandboxHud_PumpsThroughTheMoveButton_AndHidesTouchControlsForTheKeyboard()
    {
        // The catalogue maps the level "ramp" to the scene Ramp, which holds the sandbox HUD.
        Open("ramp");
        var events = new InputRecorder(game.Engine);
        events.Attach(UIHandlerSandbox.I);
        Script("0 click MoveButton");
        game.Frames(3);
        Assert.Equal(["down", "up"], Heard(events));
        Assert.Contains(events.Events, e => e.EndsWith("stick (0,0)", StringComparison.Ordinal));

        // Made only after the touch part of the test, because from here on the move button clicked
        // above is hidden.
        KeyboardInputSandbox.Create();
        Assert.False(Find("MoveButton")!.ActiveInHierarchy);
        Assert.False(Find("Joystick")!.ActiveInHierarchy);
        Assert.True(Find("RestartButton")!.ActiveInHierarchy);
        Assert.True(Find("MenuButton")!.ActiveInHierarchy);
        Assert.True(Find("KeyHelpText")!.ActiveInHierarchy);

        Script("0 click MenuButton");
        game.Frames(3);
        // The menu scene has no HUD, so once the click has led there no sandbox handler is left.
        Assert.False(UIHandlerSandbox.Exists);
        Assert.Empty(game.Errors);
    }
}
