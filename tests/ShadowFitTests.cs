using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Where the sun's shadow maps lie: the still map covers what the camera sees, stays put (on whole texels)
/// while the camera moves within a grid step, and the detail map's place in it is exact.
/// </summary>
public sealed class ShadowFitTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.32f, -0.77f, 0.55f));

    private static ViewSlice CareerCamera(float x) =>
        new(new Vector3(x, 2.5f, -11f), Vector3.Normalize(new Vector3(0, -0.14f, 1f)), Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1f, 0.14f)), MathF.Tan(27.5f * MathF.PI / 180f), 16f / 9f, 0.1f, 1000f);

    [Theory]
    [InlineData(40f)]
    [InlineData(15f)]
    public void TheStillWindow_CoversTheView_SitsOnWholeTexels_AndMovesOnlyByGridSteps(float distance)
    {
        ShadowWindow? last = null;
        int moves = 0;
        float travelled = 60f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (float x = 0; x <= travelled; x += 0.05f)
        {
            var view = CareerCamera(x);
            var w = ShadowWindow.Fit(Sun, view, distance, -100, 100);
            float texel = w.Texel(SunShadows.StillTexels);
            foreach (float edge in new[] { w.Centre.X - w.Side / 2, w.Centre.Y - w.Side / 2 })
            {
                float texels = edge / texel;
                Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 0.01f, $"the window's edge {edge} is not on a whole texel ({texel} m)");
            }
            view.Corners(distance, corners);
            foreach (var c in corners)
            {
                var l = w.ToLight(c);
                Assert.True(MathF.Abs(l.X - w.Centre.X) <= w.Side / 2 && MathF.Abs(l.Y - w.Centre.Y) <= w.Side / 2, $"the view's corner {c} lies outside the map at x = {x}");
            }
            if (last != null && last != w)
            {
                moves++;
            }
            last = w;
        }
        // The camera slides along world x, which crosses the sun's grid on both of its axes.
        var w0 = last!.Value;
        float gridLines = travelled * (MathF.Abs(w0.Right.X) + MathF.Abs(w0.Up.X)) / (w0.Side / 8);
        Assert.InRange(moves, 1, (int)gridLines + 2);
    }

    [Fact]
    public void TheDetailWindow_LiesInTheStillOne_AsItsRectangleSays()
    {
        var still = ShadowWindow.Fit(Sun, CareerCamera(3), 40, -100, 100);
        var detail = still.Around(new Vector2(2.1f, -3.3f), new Vector2(3.4f, -1.9f), SunShadows.DetailTexels, 4f);
        Assert.True(detail.Side < still.Side);
        var rect = still.InnerRect(detail);
        foreach (var p in new[] { new Vector3(3, 0, 0.5f), new Vector3(2.2f, 1.4f, -0.3f), new Vector3(10, -2, 4) })
        {
            var outer = Vector4.Transform(new Vector4(p, 1), still.ToTexture());
            var inner = Vector4.Transform(new Vector4(p, 1), detail.ToTexture());
            Assert.Equal(inner.X, outer.X * rect.X + rect.Z, 4);
            Assert.Equal(inner.Y, outer.Y * rect.Y + rect.W, 4);
            Assert.Equal(inner.Z, outer.Z, 5);
        }
    }
}
