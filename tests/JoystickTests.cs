/*
 * Loads a small scene with one stick into an engine and plays pointer events into it. Start writes
 * the scene, boots the engine, runs one frame and hands back the stick; PressAt then scripts a
 * press for the frame about to run, and the checks read the stick's value or the handle's
 * position. Engine and content folder sit in two fields that the helpers share, so Start has to
 * come before PressAt and Handle. Snapping is checked without a pointer, by setting the raw value
 * directly.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The on-screen stick: dead zone, unit-disc limit, axis options and snapping, driven by scripted pointer
/// input on a small canvas that scales by 2, and its once-per-frame broadcast.
/// </summary>
public sealed class JoystickTests : IDisposable
{
    // The window is 1280x720; at 2 pixels per canvas unit the stick's centre is the window's centre and its
    // 100-unit radius is 200 pixels.
    private const float RadiusPixels = 200f;
    private static readonly Vector2 Centre = new(640, 360);

    private readonly FixtureContent content = new();
    private GameHarness? game;

    /// <summary>
    /// The runner makes a new instance for each case, so nothing carries over. The engine goes
    /// first because it was started on the folder that content owns.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The settings are extra JSON fields for the stick component and go in behind a comma; an
    /// empty string adds nothing, so the JSON stays valid either way. Component paths begin at a
    /// root object, so STICK becomes Canvas/Stick or plain Stick. That match is case-sensitive and
    /// leaves the object's own name alone.
    /// </summary>
    private Joystick Start(string settings = "", bool inCanvas = true)
    {
        string stick = """
            { "name": "Stick", "components": [ { "type": "UiRect", "sizeDelta": [640, 360] },
                { "type": "FixedJoystick", "background": "STICK/Background", "handle": "STICK/Background/Handle" SETTINGS } ],
              "children": [ { "name": "Background", "components": [ { "type": "UiRect", "sizeDelta": [200, 200], "pivot": [0, 0] }, { "type": "Image" } ],
                "children": [ { "name": "Handle", "components": [ { "type": "UiRect", "sizeDelta": [60, 60], "anchorMin": [0, 0], "pivot": [1, 1] }, { "type": "Image" } ] } ] } ] }
            """.Replace("SETTINGS", settings.Length > 0 ? ", " + settings : "", StringComparison.Ordinal);
        string scene = inCanvas
            ? "{ \"objects\": [ { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\", \"scaleMode\": \"ConstantPixelSize\", \"constantScale\": 2 } ], \"children\": ["
              + stick.Replace("STICK", "Canvas/Stick", StringComparison.Ordinal) + "] } ] }"
            : "{ \"objects\": [ " + stick.Replace("STICK", "Stick", StringComparison.Ordinal) + " ] }";
        content.Scene("Stick", scene);
        game = new GameHarness(content.Root, UiTypes.RegisterTypes(GameTypes.CreateRegistry()));
        Assert.True(game.Engine.Scenes.LoadNow("Stick"));
        var o = inCanvas ? game.Engine.Scenes.ActiveScene.Find("Canvas")!.Find("Stick")! : game.Engine.Scenes.ActiveScene.Find("Stick")!;
        game.Frames(1);
        return o.GetComponent<Joystick>()!;
    }

    /// <summary>Presses at <paramref name="offset"/> pixels from the centre (y up) and returns the raw value.</summary>
    private Vector2 PressAt(Joystick stick, Vector2 offset)
    {
        var p = Centre + offset;
        // The current count is the number of the frame that Frames(1) is about to run. Script
        // positions count y down from the top, so an offset of (0, 200) gives p.Y = 560 and a
        // scripted y of 160. The pointer stays down afterwards.
        long frame = game!.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{frame} pointer-down {p.X} {720 - p.Y}"));
        game.Frames(1);
        return stick.RawInput;
    }

    private UiRect Handle => game!.Engine.Scenes.ActiveScene.Find("Canvas")!.Find("Stick/Background/Handle")!.GetComponent<UiRect>()!;

    /// <summary>
    /// The unused axis is dropped before the length is limited: with Horizontal, a press at (0.5,
    /// 1) radii gives 0.5, where limiting first would give about 0.45. A press exactly on the dead
    /// zone's edge still reads zero, and a dead zone of -0.5 zeroes the same press as 0.5 does.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("", 2 * RadiusPixels, 0f, 1f, 0f)]
    [InlineData("", 0.5f * RadiusPixels, -0.25f * RadiusPixels, 0.5f, -0.25f)]
    [InlineData("\"deadZone\": 0.5", 0.5f * RadiusPixels, 0f, 0f, 0f)]
    // Just past the dead zone the raw value comes through; the rest of the range is not stretched.
    [InlineData("\"deadZone\": 0.5", 0.52f * RadiusPixels, 0f, 0.52f, 0f)]
    [InlineData("\"deadZone\": -0.5", 0.5f * RadiusPixels, 0f, 0f, 0f)]
    [InlineData("\"axisOptions\": \"Horizontal\"", 0f, RadiusPixels, 0f, 0f)]
    [InlineData("\"axisOptions\": \"Horizontal\"", 0.5f * RadiusPixels, RadiusPixels, 0.5f, 0f)]
    [InlineData("\"axisOptions\": \"Vertical\"", 3 * RadiusPixels, -0.5f * RadiusPixels, 0f, -0.5f)]
    public void Press_GivesTheValueInTheUnitDisc(string settings, float dx, float dy, float x, float y)
    {
        var stick = Start(settings);
        var value = PressAt(stick, new Vector2(dx, dy));
        Assert.Equal(x, value.X, 5);
        Assert.Equal(y, value.Y, 5);
        Assert.Empty(game!.Errors);
    }

    [Theory]
    [InlineData("", 100f)]
    [InlineData("\"handleRange\": 0.5", 50f)]
    [InlineData("\"handleRange\": -0.5", 50f)]
    public void Handle_SitsAtHandleRangeTimesTheRadius_AndReturnsOnRelease(string settings, float expected)
    {
        var stick = Start(settings);
        // The set-up centres the handle whatever the scene gave it.
        Assert.Equal(new Vector2(0.5f, 0.5f), (Handle.AnchorMin + Handle.AnchorMax + Handle.Pivot) / 3f);
        Assert.Equal(Vector2.Zero, Handle.AnchoredPosition);

        PressAt(stick, new Vector2(2 * RadiusPixels, 0));
        Assert.Equal(new Vector2(expected, 0), Handle.AnchoredPosition);
        // The setting reads back without its sign: for -0.5 this expects 50 / 100 = 0.5.
        Assert.Equal(MathF.Abs(expected / 100f), stick.HandleRange);

        long frame = game!.Engine.Time.FrameCount;
        game.Engine.Input.Script = InputScript.Parse(frame + " pointer-up 0 0");
        game.Frames(1);
        Assert.Equal(Vector2.Zero, stick.RawInput);
        Assert.Equal(Vector2.Zero, Handle.AnchoredPosition);
    }

    [Fact]
    public void Drag_RecomputesTheValue_WhereverThePointerGoes()
    {
        var stick = Start();
        PressAt(stick, Vector2.Zero);
        long frame = game!.Engine.Time.FrameCount;
        // Off the background: the gesture still belongs to the stick.
        game.Engine.Input.Script = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{frame} pointer-move 640 {360 - 1.5f * RadiusPixels}"));
        game.Frames(1);
        Assert.Equal(new Vector2(0, 1), stick.RawInput);
    }

    /// <summary>
    /// (0.3, 0.9) lies about 18 degrees from vertical, so its x snaps to 0, while (0.5, 0.5) at 45
    /// degrees snaps to a full 1. An axis without snapping keeps its raw value, and a weak push
    /// such as (0, 0.2) still snaps to 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.9f, true, false, 0f, 0.9f)]
    [InlineData(0.5f, 0.5f, true, false, 1f, 0.5f)]
    [InlineData(-0.5f, -0.5f, true, true, -1f, -1f)]
    [InlineData(0.9f, 0.3f, false, true, 0.9f, 0f)]
    [InlineData(0.9f, -0.3f, true, true, 1f, 0f)]
    [InlineData(0f, 0.2f, true, true, 0f, 1f)]
    public void Snapping_OnBothAxes_GivesEightDirections(float x, float y, bool snapX, bool snapY, float horizontal, float vertical)
    {
        var stick = Start();
        stick.SnapX = snapX;
        stick.SnapY = snapY;
        stick.SetRawInput(new Vector2(x, y));
        Assert.Equal((horizontal, vertical), (stick.Horizontal, stick.Vertical));
        Assert.Equal(new Vector2(horizontal, vertical), stick.Direction);
    }

    /// <summary>
    /// With one axis there is no angle to judge, so even -0.05 becomes -1; zero has to stay 0 and
    /// not gain a sign.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", 0.1f, 1f)]
    [InlineData("Horizontal", -0.05f, -1f)]
    [InlineData("Vertical", 0f, 0f)]
    public void Snapping_OnOneAxis_GivesTheSign(string axis, float value, float expected)
    {
        var stick = Start("\"axisOptions\": \"" + axis + "\", \"snapX\": true, \"snapY\": true");
        stick.SetRawInput(axis == "Horizontal" ? new Vector2(value, 0) : new Vector2(0, value));
        Assert.Equal(expected, axis == "Horizontal" ? stick.Horizontal : stick.Vertical);
    }

    [Fact]
    public void Broadcast_RunsEveryFrameWhileSubscribed_IncludingAtRest()
    {
        var stick = Start();
        var heard = new List<Vector2>();
        void Listen(Vector2 v) => heard.Add(v);

        game!.Frames(2);
        Assert.False(stick.HasSubscribers);
        stick.OnJoystickUpdate += Listen;
        game.Frames(3);
        Assert.Equal([Vector2.Zero, Vector2.Zero, Vector2.Zero], heard);

        // The press and its broadcast fall in the same frame, so this adds one entry to the three
        // zeros. The final count of 4 shows that nothing arrived after unsubscribing.
        PressAt(stick, new Vector2(RadiusPixels, 0));
        Assert.Equal(new Vector2(1, 0), heard[^1]);
        stick.OnJoystickUpdate -= Listen;
        game.Frames(2);
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void StickOutsideACanvas_SaysSoOnce_AndReadsNothing()
    {
        var stick = Start(inCanvas: false);
        // Start already ran one frame, so the single message has to cover four.
        game!.Frames(3);
        Assert.Equal([Joystick.NotInCanvasMessage], game.Errors);
        // Called directly, without a pointer event. The point is 360 pixels right of Centre, well
        // past one radius, yet the value stays zero.
        stick.InputProcess(new Vector2(1000, 360));
        Assert.Equal(Vector2.Zero, stick.RawInput);
    }
}
