using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Where the sun's shadow map lies: it covers what the camera sees and stays put (on whole texels) while the
/// camera moves within a grid step; a moving caster's box holds every texel its shadow can reach.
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
            float texel = w.Texel(SunShadows.Texels);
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

    [Theory]
    [InlineData(3f, 0.5f, 2f, 0.6f)]
    [InlineData(-4f, 2.2f, 7f, 1.1f)]
    [InlineData(0.2f, 0.1f, -1.5f, 0.05f)]
    // Near the map's edge: the box stops at it.
    [InlineData(53f, 1f, 30f, 2f)]
    public void ACastersBox_HoldsEveryTexelItsShadowReaches_WithinTheMap(float x, float y, float z, float radius)
    {
        var map = ShadowWindow.Fit(Sun, CareerCamera(3), 40, -100, 100);
        var centre = new Vector3(x, y, z);
        var box = map.Box(centre, radius, SunShadows.Texels);
        Assert.False(box.IsEmpty);
        Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= SunShadows.Texels && box.Y1 <= SunShadows.Texels, $"{box} leaves the map");
        var texture = map.ToTexture();
        for (int i = 0; i < 64; i++)
        {
            // Points on the sphere, and the texel each one is drawn into.
            float a = i * 0.7f, b = i * 1.3f;
            var p = centre + radius * new Vector3(MathF.Cos(a) * MathF.Sin(b), MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b));
            var t = Vector4.Transform(new Vector4(p, 1), texture);
            float u = t.X * SunShadows.Texels, v = t.Y * SunShadows.Texels;
            if (u < 0 || v < 0 || u >= SunShadows.Texels || v >= SunShadows.Texels)
            {
                continue;
            }
            Assert.InRange(MathF.Floor(u), box.X0, box.X1 - 1);
            Assert.InRange(MathF.Floor(v), box.Y0, box.Y1 - 1);
        }
    }

    [Fact]
    public void ACasterOffTheMap_HasAnEmptyBox()
    {
        var map = ShadowWindow.Fit(Sun, CareerCamera(3), 40, -100, 100);
        var far = map.Right * (map.Centre.X + map.Side) + map.Up * map.Centre.Y;
        Assert.True(map.Box(far, 1f, SunShadows.Texels).IsEmpty);
    }
}
