/*
 * Checks layout arithmetic on the fixture canvas without running a frame. Each test sets the
 * window size or the canvas's scale settings first and then reads derived values, which must
 * already follow the new settings. Rectangles are in window pixels with the origin at the bottom
 * left, while sizes and local points are in canvas units. xUnit builds a new instance for each
 * test case, so a changed window or canvas does not carry over.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.UI;

namespace Rollout.Tests;

public class UiLayoutTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    // The canvas scales by width against 1920x1080. The panel stretches to the canvas minus 100 units left
    // and right and 50 top and bottom; the button hangs off the panel's lower-right corner by its own
    // lower-right pivot, 20 units in and up.
    [Theory]
    [InlineData(1920, 1080, 100, 50, 1720, 980, 1500, 70, 300, 100)]
    [InlineData(960, 540, 50, 25, 860, 490, 750, 35, 150, 50)]
    [InlineData(1280, 1080, 66.667f, 33.333f, 1146.667f, 1013.333f, 1000, 46.667f, 200, 66.667f)]
    public void Rect_FollowsAnchorsPivotAndCanvasScale(float w, float h, float px, float py, float pw, float ph, float bx, float by, float bw, float bh)
    {
        ui.Engine.Input.ScreenSize = new Vector2(w, h);
        // At 1280x1080 the scale is 1280/1920 = 0.667 for heights too: the panel is 1080 - 2 *
        // 33.333 = 1013.333 tall, and the button starts at 1213.333 - 13.333 - 200 = 1000.
        AssertRect((px, py, pw, ph), ui.Get<UiRect>("HUD/Panel").ScreenRect);
        var button = ui.Get<UiRect>("HUD/Panel/OkButton");
        AssertRect((bx, by, bw, bh), button.ScreenRect);
        // The label stretches over its button exactly.
        AssertRect((bx, by, bw, bh), ui.Get<UiRect>("HUD/Panel/OkButton/OkLabel").ScreenRect);
        // Sizes read in canvas units whatever the window.
        Assert.Equal(new Vector2(300, 100), Round(button.Size));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void ScreenPoint_ToLocalPoint_IsCanvasUnitsFromThePivot(float w, float h)
    {
        ui.Engine.Input.ScreenSize = new Vector2(w, h);
        var button = ui.Get<UiRect>("HUD/Panel/OkButton");
        float scale = w / 1920f;
        // The pivot is the button's lower-right corner: 150 units left of it and 50 up is its centre.
        var centre = button.ScreenRect.Center;
        Assert.True(button.ScreenPointToLocalPoint(centre, out var local));
        Assert.Equal(new Vector2(-150, 50), Round(local));
        Assert.Equal(button.ScreenRect.Max with { Y = button.ScreenRect.Y }, button.ScreenPosition);
        Assert.True(button.Contains(centre));
        // The centre is 150 units from the right edge, so 151 units lands just outside at either
        // window size.
        Assert.False(button.Contains(centre + new Vector2(151 * scale, 0)));
    }

    [Fact]
    public void RectOutsideAnyCanvas_HasNoLocalPoint()
    {
        var loose = ui.Engine.CreateObject("Loose").AddComponent<UiRect>();
        Assert.Null(loose.Canvas);
        // With no canvas there is nothing to convert by: the call returns false and the out value
        // is zero.
        Assert.False(loose.ScreenPointToLocalPoint(new Vector2(5, 5), out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0f, 3840, 1080, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1f, 3840, 1080, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0.5f, 3840, 540, 1f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0f, 3840, 1080, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0.5f, 0, 0, 1f)]
    public void ScaleFactor_FollowsTheModeAndTheWindow(CanvasScaleMode mode, float match, float w, float h, float expected)
    {
        // At match 0.5 the ratios 3840/1920 = 2 and 540/1080 = 0.5 give 1, as a geometric mean
        // does; a plain average would give 1.25. A 0x0 window also gives 1, and the constant mode
        // returns ConstantScale whatever the window.
        var canvas = ui.Get<Canvas>("HUD");
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;
        canvas.ConstantScale = 1.5f;
        ui.Engine.Input.ScreenSize = new Vector2(w, h);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void FirstCanvas_AttachesTheUiLayer_AndSortsCanvasesByOrder()
    {
        var system = Assert.IsType<UiSystem>(ui.Engine.Ui);
        Assert.Same(system, UiSystem.Of(ui.Engine));
        Assert.NotNull(ui.Engine.Input.LocateUiObject);
        Assert.Equal(["HUD", "Popup"], system.Canvases.Select(c => c.Name));
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static void AssertRect((float X, float Y, float W, float H) expected, PixelRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.W, actual.Width, 2);
        Assert.Equal(expected.H, actual.Height, 2);
    }
}
