/*
 * Tests the round trick menus at three depths: RadialSectors.Find as plain arithmetic,
 * RadialJoystick driven by direct pointer calls, and the whole path from scripted input through
 * the touch area and JoystickController to the HUD. A gesture is a press, then drags that select a
 * button by direction from the press point, then a release that reports the selection. Direct
 * calls report into the tricks list, while gestures through the HUD are read from the recorder by
 * the Tricks property; the two never mix. The constructor loads a fresh scene and runs one frame
 * before each test.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The radial trick menus: the single-precision sector test, selection during a gesture, the report on
/// release, and carrying a gesture across a menu switch, driven by scripted pointer input where the UI
/// layer delivers it.
/// </summary>
public sealed class RadialJoystickTests : IDisposable
{
    // One canvas unit per pixel; the touch area fills the 1280x720 window, the menus sit at its centre.
    private const string Scene = """
    { "objects": [
      { "name": "Canvas", "components": [ { "type": "Canvas", "scaleMode": "ConstantPixelSize", "constantScale": 1 },
          { "type": "UIHandlerCareer", "joystickController": "Canvas/RadialArea", "joystick": "Canvas/Stick" } ],
        "children": [
          { "name": "Stick", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [10, 10] },
              { "type": "FixedJoystick" } ] },
          { "name": "RadialArea", "components": [ { "type": "UiRect", "anchorMin": [0.25, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              { "type": "Image", "opacity": 0.1 },
              { "type": "JoystickController", "groundJoystick": "Canvas/RadialArea/Ground",
                "airJoystick": "Canvas/RadialArea/Air", "grindJoystick": "Canvas/RadialArea/Grind" } ],
            "children": [
              { "name": "Ground", "components": [ { "type": "UiRect", "sizeDelta": [200, 200], "pivot": [0.25, 0.75] },
                  { "type": "RadialJoystick", "joystick": "Canvas/RadialArea/Ground/Marker" } ],
                "children": [
                  { "name": "Marker", "components": [ { "type": "UiRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "sizeDelta": [40, 40] } ] },
                  { "name": "Up", "components": [ { "type": "RadialButton", "parameter": "Ollie", "backImg": "Canvas/RadialArea/Ground/Up/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] },
                  { "name": "Right", "components": [ { "type": "RadialButton", "parameter": "Kickflip", "backImg": "Canvas/RadialArea/Ground/Right/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] },
                  { "name": "Down", "components": [ { "type": "RadialButton", "parameter": "Manual", "backImg": "Canvas/RadialArea/Ground/Down/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] },
                  { "name": "Left", "components": [ { "type": "RadialButton", "parameter": "Heelflip", "backImg": "Canvas/RadialArea/Ground/Left/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] },
                  { "name": "Spare", "active": false, "components": [ { "type": "RadialButton", "parameter": "Hidden" } ] }
                ] },
              { "name": "Air", "active": false, "components": [ { "type": "UiRect", "sizeDelta": [200, 200] },
                  { "type": "RadialJoystick", "joystick": "Canvas/RadialArea/Air/Marker" } ],
                "children": [
                  { "name": "Marker", "components": [ { "type": "UiRect", "sizeDelta": [40, 40] } ] },
                  { "name": "Up", "components": [ { "type": "RadialButton", "parameter": "AirUp", "backImg": "Canvas/RadialArea/Air/Up/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] },
                  { "name": "Down", "components": [ { "type": "RadialButton", "parameter": "AirDown", "backImg": "Canvas/RadialArea/Air/Down/Back" } ],
                    "children": [ { "name": "Back", "active": false } ] }
                ] },
              { "name": "Grind", "active": false, "components": [ { "type": "UiRect", "sizeDelta": [200, 200] },
                  { "type": "RadialJoystick", "joystick": "Canvas/RadialArea/Grind/Marker" } ],
                "children": [
                  { "name": "Marker", "components": [ { "type": "UiRect", "sizeDelta": [40, 40] } ] },
                  { "name": "Drop", "components": [ { "type": "RadialButton", "parameter": "GrindDrop" } ] }
                ] }
            ] }
        ] }
    ] }
    """;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;
    private readonly InputRecorder reports;
    private readonly RadialJoystick ground;
    private readonly RadialJoystick air;
    private readonly RadialJoystick grind;
    private readonly JoystickController controller;
    /// <summary>
    /// Filled only by Report, the callback handed to OnPointerUp; HUD events do not arrive here.
    /// </summary>
    private readonly List<string> tricks = [];

    /// <summary>
    /// The order matters: the scene must be written and the trick names registered before the scene
    /// loads, since its buttons refer to those names, and the recorder can attach to
    /// UIHandlerCareer.I only once the scene has created it.
    /// </summary>
    public RadialJoystickTests()
    {
        content.Scene("Radial", Scene);
        // Tricks the game does not have yet: menus of four, and a hidden fifth.
        var registry = UiTypes.RegisterTypes(GameTypes.CreateRegistry())
            .RegisterNames(RadialButton.TrickNames, "Kickflip", "Manual", "Heelflip", "Hidden", "AirUp", "AirDown");
        game = new GameHarness(content.Root, registry);
        Assert.True(game.Engine.Scenes.LoadNow("Radial"));
        var area = Find("RadialArea");
        controller = area.GetComponent<JoystickController>()!;
        ground = area.Find("Ground")!.GetComponent<RadialJoystick>()!;
        air = area.Find("Air")!.GetComponent<RadialJoystick>()!;
        grind = area.Find("Grind")!.GetComponent<RadialJoystick>()!;
        reports = new InputRecorder(game.Engine);
        reports.Attach(UIHandlerCareer.I);
        game.Frames(1);
    }

    /// <summary>
    /// The game goes first, since it was built on the content's root.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Takes a path below the canvas, such as "RadialArea/Ground/Marker". Objects must exist; an
    /// unknown name fails in the test that asks for it.
    /// </summary>
    private SceneObject Find(string path) => game.Engine.Scenes.ActiveScene.Find("Canvas")!.Find(path)!;

    /// <summary>
    /// Sine and cosine are swapped against the usual order so that 0 points up and angles grow
    /// clockwise: 0 gives (0, 1) and 90 gives (1, 0).
    /// </summary>
    private static Vector2 Direction(double degreesClockwiseFromUp)
    {
        double r = degreesClockwiseFromUp * Math.PI / 180.0;
        return new Vector2((float)Math.Sin(r), (float)Math.Cos(r));
    }

    /// <summary>
    /// Measured from the bottom left with y upwards. Scripted input counts from the top, so the
    /// same point is written there as 800 320 in the 720 high window.
    /// </summary>
    private static readonly Vector2 Press = new(800, 400);

    /// <summary>
    /// A finger position at an angle from the press: At(90) is (860, 400).
    /// </summary>
    private static Vector2 At(double degrees, float distance = 60f) => Press + Direction(degrees) * distance;

    private void Report(string parameter) => tricks.Add(parameter);

    /// <summary>
    /// Keeps the recorded events that mention a trick and cuts off the part up to the first space,
    /// leaving the parameter.
    /// </summary>
    private string[] Tricks => reports.Events.Where(e => e.Contains("trick", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(' ') + 1)..]).ToArray();

    /// <summary>
    /// The first sector is centred on up, so with four buttons it runs from -45 to 45: 44 and 316
    /// degrees give button 0, 46 gives button 1. With three the sectors are 120 wide and the first
    /// border is at 60.
    /// </summary>
    [Theory]
    [InlineData(4, 0.0, 0)]
    [InlineData(4, 90.0, 1)]
    [InlineData(4, 180.0, 2)]
    [InlineData(4, 270.0, 3)]
    [InlineData(4, 44.0, 0)]
    [InlineData(4, 46.0, 1)]
    [InlineData(4, 314.0, 3)]
    [InlineData(4, 316.0, 0)]
    [InlineData(3, 120.0, 1)]
    [InlineData(3, 240.0, 2)]
    [InlineData(3, 0.0, 0)]
    [InlineData(3, 59.0, 0)]
    [InlineData(3, 61.0, 1)]
    [InlineData(2, 0.0, 0)]
    [InlineData(2, 180.0, 1)]
    public void Sector_IsChosenByTheDragDirection_ClockwiseFromUp(int buttons, double degrees, int expected)
    {
        float size = 360f / buttons;
        Assert.Equal(expected, RadialSectors.Find(size * -0.5f, size, buttons, Direction(degrees)));
    }

    /// <summary>
    /// Sweeps the circle in steps of 0.01 degree and compares the result with a sector worked out
    /// in double precision. More than 0.6 degrees from a border the two must agree; closer, a
    /// neighbour or no sector at all is accepted.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    public void EveryDirection_ClearOfABorder_HitsItsOwnSector_AndNearBordersSomeMissBoth(int buttons)
    {
        float size = 360f / buttons;
        float start = size * -0.5f;
        int missesNearBorders = 0;
        for (int step = 0; step < 36000; step++)
        {
            double degrees = step / 100.0;
            // The angle from the first border, wrapped to 0 up to 360. With four buttons 350
            // degrees is 395 from the start at -45, which wraps to 35 and so lies in sector 0.
            double fromStart = ((degrees - start) % 360.0 + 360.0) % 360.0;
            double toBorder = Math.Min(fromStart % size, size - fromStart % size);
            int found = RadialSectors.Find(start, size, buttons, Direction(degrees));
            if (toBorder > 0.6)
            {
                Assert.True(found == (int)(fromStart / size), degrees.ToString(CultureInfo.InvariantCulture) + " degrees gave " + found);
            }
            else if (found < 0)
            {
                missesNearBorders++;
            }
            else
            {
                // A direction on a border belongs to one of the two sectors that meet there.
                int below = (int)(fromStart / size);
                Assert.True(found == below || found == (below + buttons - 1) % buttons || found == (below + 1) % buttons, degrees.ToString(CultureInfo.InvariantCulture));
            }
        }
        // Misses near borders are expected behaviour here, which the gesture code has to cope
        // with; a sector test that closed these gaps would fail this line.
        Assert.True(missesNearBorders > 0);
    }

    [Fact]
    public void SetUp_TakesTheActiveButtonsInHierarchyOrder_WithSectorsCentredOnUp()
    {
        // "Spare" is inactive and left out. Were it counted, the sectors would be 72 degrees wide
        // and every direction would shift.
        Assert.Equal(["Ollie", "Kickflip", "Manual", "Heelflip"], ground.Buttons.Select(b => b.GetParameter()));
        Assert.Equal((-45f, 90f), (ground.StartAngle, ground.ButtonSize));
        Assert.False(ground.GestureRunning);
        Assert.Equal("Heelflip", controller.GetTrickName(3));
        // One past the last button gives an empty name from the controller, while a negative index
        // on the menu itself throws.
        Assert.Equal("", controller.GetTrickName(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => ground.GetButtonParameter(-1));
    }

    /// <summary>
    /// Dragging only selects; the callback runs on release, after which the menu holds neither a
    /// selection nor a running gesture.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Ollie")]
    [InlineData(90.0, "Kickflip")]
    [InlineData(180.0, "Manual")]
    [InlineData(270.0, "Heelflip")]
    [InlineData(44.0, "Ollie")]
    [InlineData(46.0, "Kickflip")]
    public void Gesture_ReportsTheButtonInTheDragDirection_OnRelease(double degrees, string expected)
    {
        ground.OnPointerDown(Press);
        ground.OnDrag(At(degrees));
        Assert.Empty(tricks);
        ground.OnPointerUp(Report);
        Assert.Equal([expected], tricks);
        Assert.Null(ground.SelectedButton);
        Assert.False(ground.GestureRunning);
    }

    /// <summary>
    /// The ground menu has an off-centre pivot and its marker is anchored to the top right corner,
    /// so a position set without allowing for both would land away from the finger.
    /// </summary>
    [Fact]
    public void Marker_IsShownUnderTheFinger_WhereverItIsAnchored()
    {
        ground.OnPointerDown(Press);
        var marker = Find("RadialArea/Ground/Marker").GetComponent<UiRect>()!;
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.True(Vector2.Distance(Press, marker.ScreenPosition) < 1e-3f, InputRecorder.Show(marker.ScreenPosition));
    }

    [Fact]
    public void Selection_FollowsTheFinger_AndMovesTheHighlight()
    {
        var up = ground.Buttons[0];
        var right = ground.Buttons[1];
        ground.OnPointerDown(Press);
        ground.OnDrag(At(10));
        Assert.Same(up, ground.SelectedButton);
        Assert.True(up.IsHighlighted);

        ground.OnDrag(At(100));
        Assert.Same(right, ground.SelectedButton);
        Assert.False(up.IsHighlighted);
        Assert.True(right.IsHighlighted);

        // Inside the same sector, and back onto the press point: nothing changes, nothing is reported.
        ground.OnDrag(At(120, 200));
        ground.OnDrag(Press);
        Assert.Same(right, ground.SelectedButton);
        Assert.Empty(tricks);

        ground.OnPointerUp(Report);
        Assert.Equal(["Kickflip"], tricks);
        Assert.False(right.IsHighlighted);
    }

    /// <summary>
    /// A miss in the sector test must not clear the selection, or a finger lifted near a border
    /// would lose the trick.
    /// </summary>
    [Fact]
    public void Release_ReportsTheLastSelection_WhenTheLastDragHitNoSector()
    {
        ground.OnPointerDown(Press);
        ground.OnDrag(At(30));
        // 45.01 degrees lies in the band next to the border where the single-precision test hits nothing.
        Assert.Equal(-1, RadialSectors.Find(-45f, 90f, 4, Vectors(At(45.01) - Press)));
        ground.OnDrag(At(45.01));
        ground.OnPointerUp(Report);
        Assert.Equal(["Ollie"], tricks);
    }

    /// <summary>
    /// Scales to unit length. Within this class the name Vectors means this method, so the library
    /// type has to be written with its namespace.
    /// </summary>
    private static Vector2 Vectors(Vector2 v) => Platform.Mathematics.Vectors.Normalize(v);

    [Fact]
    public void PressAndRelease_WithoutADrag_ReportsNothing_AndDragsWithoutAPressAreIgnored()
    {
        // Without a press the drag is not even remembered, so LastDragPos stays at zero.
        ground.OnDrag(At(0));
        Assert.Null(ground.SelectedButton);
        Assert.Equal(Vector2.Zero, ground.LastDragPos);

        ground.OnPointerDown(Press);
        ground.OnPointerUp(Report);
        Assert.Empty(tricks);
    }

    /// <summary>
    /// A lone button owns the full circle, so 200 and 10 degrees both choose it. The menu starts
    /// inactive and has to be switched to first.
    /// </summary>
    [Fact]
    public void SingleButtonMenu_SelectsOnTheFirstDrag_WhateverItsDirection()
    {
        controller.SwitchJoystick(JoystickState.Grind);
        grind.OnPointerDown(Press);
        grind.OnDrag(At(200));
        grind.OnDrag(At(10));
        grind.OnPointerUp(Report);
        Assert.Equal(["GrindDrop"], tricks);
    }

    /// <summary>
    /// The finger goes right, over "Kickflip", and then to 60 above the press, over "Ollie". Only
    /// the last selection may reach the HUD, once.
    /// </summary>
    [Fact]
    public void ScriptedGesture_OnTheTouchArea_ReachesTheHudEvent()
    {
        // Window pixels with the origin at the top left: (800, 320) is (800, 400) from the bottom.
        game.Engine.Input.Script = InputScript.Parse("""
            2 pointer-down 800 320
            3 pointer-move 860 320
            4 pointer-move 800 260
            5 pointer-up 800 260
            """);
        game.Frames(5);
        Assert.Equal(["Ollie"], Tricks);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SwitchingWithASelection_CarriesTheGesture_ToTheNewMenu()
    {
        // In window pixels y grows downwards, so this move from 320 to 400 drags straight down, to
        // "Manual".
        game.Engine.Input.Script = InputScript.Parse("""
            2 pointer-down 800 320
            3 pointer-move 800 400
            """);
        game.Frames(3);
        Assert.Equal("Manual", ground.SelectedButton?.GetParameter());

        UIHandlerCareer.I.SwitchJoystick(JoystickState.Air);
        Assert.Same(air, controller.CurrentJoystick);
        Assert.False(ground.SceneObject.ActiveSelf);
        Assert.False(ground.Buttons[2].IsHighlighted);
        // The new menu takes over the press point and chooses again by direction, not by index:
        // "Manual" is button 2, but the air menu has two buttons of 180 degrees each and down is
        // its button 1.
        Assert.True(air.GestureRunning);
        Assert.Equal(Press, air.PointerDownPos);
        Assert.Equal("AirDown", air.SelectedButton?.GetParameter());
        var marker = Find("RadialArea/Air/Marker").GetComponent<UiRect>()!;
        Assert.True(Vector2.Distance(Press, marker.ScreenPosition) < 1e-3f);

        // Frame numbers run on across scripts. The gesture has used the frames up to 3, so the
        // release at 4 falls in the next one.
        game.Engine.Input.Script = InputScript.Parse("4 pointer-up 800 400");
        game.Frames(1);
        Assert.Equal(["AirDown"], Tricks);
    }

    /// <summary>
    /// A press alone is not carried over. The switch happens between the press at frame 2 and the
    /// move at 4, so the air menu never saw a press and must ignore both the move and the release.
    /// </summary>
    [Fact]
    public void SwitchingWithoutASelection_LeavesTheNewMenuIdle_ForTheRestOfTheGesture()
    {
        game.Engine.Input.Script = InputScript.Parse("""
            2 pointer-down 800 320
            4 pointer-move 800 400
            5 pointer-up 800 400
            """);
        game.Frames(2);
        Assert.True(ground.GestureRunning);
        UIHandlerCareer.I.SwitchJoystick(JoystickState.Air);
        Assert.False(air.GestureRunning);
        game.Frames(3);
        Assert.Null(air.SelectedButton);
        Assert.Empty(Tricks);
    }

    /// <summary>
    /// A switch to the menu already shown must not restart it, or a running gesture would lose its
    /// selection and highlight.
    /// </summary>
    [Fact]
    public void SwitchingToTheCurrentMenu_DoesNothing()
    {
        ground.OnPointerDown(Press);
        ground.OnDrag(At(90));
        UIHandlerCareer.I.SwitchJoystick(JoystickState.Ground);
        Assert.True(ground.SceneObject.ActiveSelf);
        Assert.True(ground.GestureRunning);
        Assert.Equal("Kickflip", ground.SelectedButton?.GetParameter());
        Assert.True(ground.Buttons[1].IsHighlighted);
    }

    /// <summary>
    /// Hiding ends the gesture on the menu and clears its highlight but sends no trick to the HUD.
    /// </summary>
    [Fact]
    public void HidingAMenu_DropsItsGestureWithoutAReport()
    {
        ground.OnPointerDown(Press);
        ground.OnDrag(At(0));
        UIHandlerCareer.I.SetJoystickActive(false);
        Assert.False(ground.SceneObject.ActiveSelf);
        Assert.False(ground.Buttons[0].IsHighlighted);
        UIHandlerCareer.I.SetJoystickActive(true);
        // The saved gesture is replayed on the shown menu: same press, same direction.
        Assert.Equal("Ollie", ground.SelectedButton?.GetParameter());
        // The callback may be null: the gesture then ends with no one to tell.
        ground.OnPointerUp(null);
        Assert.Empty(Tricks);
    }
}
