using System.Globalization;
using System.Text;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The distance haze in the real window (hidden), in each lit shader build the parks draw with: the sun's
/// shadows on and off, and a lamp's reach. Looking along a long ground of 10 m slabs, the far ground takes on
/// the sky's bottom colour as the haze thickens while the ground at the camera's feet keeps its own.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HazeWindowTests
{
    private const int Width = 320;
    private const int Height = 180;

    [WindowTheory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void FarGround_FadesTowardTheSkysBottom_NearGroundKeepsItsColour(bool shadows, bool lamp)
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Haze"] = Scene(lamp) });
        t.Load("Haze");
        t.Scene.Shadows = shadows;
        var camera = t.Scene.MainCamera!;
        using var window = HiddenWindow.Attach(t.Engine, Width, Height);
        var clear = Shot(t, window, camera, 0f);
        var hazy = Shot(t, window, camera, 0.02f);
        var sky = StaticBatches.ToColor(camera.SkyBottom);
        // Rows just under the horizon see ground 50 to 105 m away; the bottom rows see it under 4 m away.
        double farClear = Distance(clear, sky, Height / 2 + 3, Height / 2 + 7);
        double farHazy = Distance(hazy, sky, Height / 2 + 3, Height / 2 + 7);
        Assert.True(farHazy < farClear * 0.4, $"far ground {farClear:0.0} from the sky's colour without haze, {farHazy:0.0} with it");
        double nearShift = clear.Zip(hazy).Skip(Width * (Height - 8)).Average(p => Math.Abs(WindowSmokeTests.Luminance(p.First) - WindowSmokeTests.Luminance(p.Second)));
        Assert.True(nearShift < 6, $"the ground at the camera's feet changed by {nearShift:0.0} levels");
        Assert.Empty(t.Errors);
    }

    private static Color[] Shot(RenderTestEngine t, WindowRenderer window, Camera camera, float density)
    {
        camera.FogDensity = density;
        t.Frames(3);
        return HiddenWindow.Shot(window, () => t.Frames(1), out _, out _);
    }

    /// <summary>Mean colour distance to <paramref name="target"/> over rows <paramref name="from"/> to <paramref name="to"/>, the middle half of each.</summary>
    private static double Distance(Color[] pixels, Color target, int from, int to)
    {
        double sum = 0;
        int n = 0;
        for (int y = from; y < to; y++)
        {
            for (int x = Width / 4; x < Width * 3 / 4; x++)
            {
                var c = pixels[y * Width + x];
                sum += Math.Abs(c.R - target.R) + Math.Abs(c.G - target.G) + Math.Abs(c.B - target.B);
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>A sun, a camera 2 m up looking level along +z, and a ground of 10 m slabs from 0 to 120 m ahead; the lamp reaches the middle of it.</summary>
    private static string Scene(bool lamp)
    {
        var objects = new List<string>
        {
            """{"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "DirectionalLight", "color": "#ffffff", "intensity": 0.9}]}""",
            """{"name": "Camera", "position": [0, 2, 0], "components": [{"type": "Camera", "fieldOfView": 60}]}""",
        };
        if (lamp)
        {
            objects.Add("""{"name": "Lamp", "position": [0, 3, 60], "components": [{"type": "PointLight", "color": "#ffffff", "intensity": 0.5, "range": 80}]}""");
        }
        for (int z = 0; z < 12; z++)
        {
            for (int x = -2; x < 2; x++)
            {
                objects.Add(string.Format(CultureInfo.InvariantCulture,
                    """{{"position": [{0}, -0.5, {1}], "components": [{{"type": "MeshRenderer", "shape": {{"kind": "Box", "size": [10, 1, 10]}}, "color": "#8a3a20", "isStatic": true}}]}}""",
                    x * 10 + 5, z * 10 + 5));
            }
        }
        var json = new StringBuilder("{ \"objects\": [\n");
        json.AppendJoin(",\n", objects);
        return json.Append("\n] }").ToString();
    }
}
