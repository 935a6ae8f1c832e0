/*
 * Draws a small level in a hidden raylib window and checks the screenshot's pixels, the draw and
 * rebuild counts, and scripted input. Each test loads an empty scene, opens a WindowRenderer,
 * makes it the engine's renderer and then runs frames; the two drawing tests also fill the scene
 * with BuildLevel. The counters describe frames already drawn, so they are read only after a call
 * to Frames. ReadPixels, Luminance, IsRed, IsBlue and CentreOf turn a saved picture into numbers
 * that can be compared with tolerances.
 */
using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Camera = Rollout.Platform.Render.Camera;

namespace Rollout.Tests;

/// <summary>A test that needs a display server (run the tests under <c>xvfb-run -a</c>); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xUnit report the test as skipped with
    /// this reason, so no window is opened on a machine without a display.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Skip = "No display available (" + reason + "); run under xvfb-run to include the window tests";
        }
    }
}

/// <summary>
/// The real window, hidden, on whatever display there is: a small level drawn through the engine's
/// frame, checked by its screenshot's pixels.
/// </summary>
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>
    /// Each colour has one strong channel, so IsRed and IsBlue can still find the object after
    /// lighting has changed its brightness.
    /// </summary>
    private static readonly RgbaColor Red = new(0.95f, 0.1f, 0.1f);
    private static readonly RgbaColor Blue = new(0.1f, 0.2f, 0.95f);

    [WindowFact]
    public void Window_DrawsTheFixtureLevel_WithPlusXOnTheRight()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var camera = BuildLevel(t.Engine);
        using var window = WindowRenderer.Open(t.Engine, new WindowOptions { Width = Width, Height = Height, Hidden = true, VSync = false });
        t.Engine.Renderer = window;
        t.Engine.Time.TargetFrameRate = 0;
        // Several frames run first so that the spark effect has emitted particles by the time
        // LastParticlesDrawn is checked.
        t.Frames(30);

        // Neither this folder nor its parent is created here, so saving the screenshot has to
        // create both.
        string folder = Path.Combine(Path.GetTempPath(), "rollout-shot-" + Guid.NewGuid().ToString("N"), "nested");
        string file = Path.Combine(folder, "level.png");
        try
        {
            window.RequestScreenshot(file);
            // The request is only noted; the next frame drawn writes the file.
            t.Frames(1);
            Assert.True(window.LastScreenshotSaved);
            // These four bytes open every PNG file, so the content is PNG and not merely the name.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
            // The extension is checked when the request is made, so a wrong one throws here and
            // not during a later frame.
            Assert.Throws<ArgumentException>(() => window.RequestScreenshot(Path.Combine(folder, "level.jpg")));
            // After the loop: the same picture again, drawn once more to be read back.
            Assert.True(window.SaveScreenshot(Path.Combine(folder, "after.png")));
            var again = ReadPixels(Path.Combine(folder, "after.png"), out _, out _);
            // The two pictures may differ slightly: of 640 x 360 = 230400 pixels, fewer than 11520
            // may have another red value.
            Assert.True(again.Zip(ReadPixels(file, out _, out _)).Count(p => p.First.R != p.Second.R) < again.Length / 20);

            var pixels = ReadPixels(file, out int width, out int height);
            Assert.Equal((Width, Height), (width, height));
            // Not blank: the level, the sky and the lighting give many different brightnesses.
            double mean = pixels.Average(Luminance);
            // A variance of 100 is a standard deviation of 10 on the 0 to 255 scale; a blank
            // picture would give 0.
            double variance = pixels.Average(c => (Luminance(c) - mean) * (Luminance(c) - mean));
            Assert.True(variance > 100, "the screenshot is nearly uniform (variance " + variance + ")");
            // The red ball sits at +x of the camera, the blue box at -x: the mirror to OpenGL kept them there.
            Assert.True(CentreOf(pixels, width, IsRed).X > width * 0.55, "the +x ball is not on the right");
            // At 640 pixels wide, the blue centre must lie left of 288 and the red one right of
            // 352, so a mirrored picture fails both checks.
            Assert.True(CentreOf(pixels, width, IsBlue).X < width * 0.45, "the -x box is not on the left");
            // The sky's top colour at the top of the screen.
            var top = pixels[width / 2];
            // Index width / 2 is the middle of row 0. Sky channels run from 0 to 1, so they are
            // scaled to bytes and compared within 12 steps.
            Assert.InRange(top.B, (int)(camera.SkyTop.B * 255) - 12, (int)(camera.SkyTop.B * 255) + 12);
            Assert.InRange(top.R, (int)(camera.SkyTop.R * 255) - 12, (int)(camera.SkyTop.R * 255) + 12);
        }
        finally
        {
            // Deletes the parent with the unique name, which takes the nested folder and its
            // pictures along.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }

        // The level's static pieces share one material: one merged mesh, drawn in a handful of calls.
        Assert.Equal(1, window.StaticBatchCount);
        // The five static pieces take one merged draw; the ball, the box, the sparks and the rest
        // of the frame must fit in what remains of six.
        Assert.InRange(window.LastDrawCalls, 1, 6);
        Assert.True(window.LastParticlesDrawn > 0);
        Assert.False(window.CloseRequested);
        Assert.Equal(window.DisplayRefreshRate, Display.RefreshRate);
        Assert.Empty(t.Errors);
    }

    [WindowFact]
    public void Window_StaticGeometryThatMoves_LeavesTheMerge_Once()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        BuildLevel(t.Engine);
        using var window = WindowRenderer.Open(t.Engine, new WindowOptions { Width = Width, Height = Height, Hidden = true, VSync = false });
        t.Engine.Renderer = window;
        t.Frames(3);
        // The first frames build the merged mesh, so later counts are compared with this value and
        // not with zero.
        int rebuilds = window.StaticRebuildCount;
        t.Engine.Scenes.ActiveScene.Find("Ball")!.Transform.LocalPosition += Vector3.UnitY;
        t.Frames(3);
        // The ball is not static and was never part of the merge, so moving it must not cause a
        // rebuild.
        Assert.Equal(rebuilds, window.StaticRebuildCount);
        int calls = window.LastDrawCalls;
        var rail = t.Engine.Scenes.ActiveScene.Find("Rail")!.Transform;
        rail.LocalPosition += Vector3.UnitY;
        t.Frames(3);
        Assert.Equal(rebuilds + 1, window.StaticRebuildCount);
        // The rail is taken out by one rebuild and then needs a draw call of its own, hence one
        // more of each.
        Assert.Equal(calls + 1, window.LastDrawCalls);
        // Moving on costs no more rebuilds: it is drawn on its own now.
        for (int i = 0; i < 5; i++)
        {
            rail.LocalPosition += Vector3.UnitX;
            t.Frames(1);
        }
        Assert.Equal(rebuilds + 1, window.StaticRebuildCount);

        // Renderers drawn on their own come and go without touching the merged meshes.
        var spawned = t.Engine.CreateObject("Spawned").AddComponent<MeshRenderer>();
        t.Frames(2);
        // The two extra calls are the moved rail and the spawned object, which is not marked
        // static. Destroying the latter brings the count back to one extra.
        Assert.Equal(calls + 2, window.LastDrawCalls);
        t.Engine.Destroy(spawned.SceneObject);
        t.Frames(2);
        Assert.Equal(calls + 1, window.LastDrawCalls);
        Assert.Equal(rebuilds + 1, window.StaticRebuildCount);
    }

    [WindowFact]
    public void InputDevice_LeavesScriptedKeysHeld_AndReportsTheWindowSize()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        using var window = WindowRenderer.Open(t.Engine, new WindowOptions { Width = Width, Height = Height, Hidden = true, VSync = false });
        t.Engine.Renderer = window;
        t.Engine.InputDevice = new RaylibInputDevice(window);
        // Each script line starts with the frame it acts on: Space and the pointer go down at 2
        // and up at 8. They are therefore held after five frames and released after ten, and the
        // real device, which sees no key pressed, must not clear them in between.
        t.Engine.Input.Script = InputScript.Parse("2 down Space\n2 pointer-down 100 50\n8 up Space\n8 pointer-up 100 50");
        t.Frames(5);
        Assert.True(t.Engine.Input.IsHeld(Key.Space));
        Assert.True(t.Engine.Input.PointerHeld);
        Assert.Equal(new Vector2(Width, Height), t.Engine.Input.ScreenSize);
        // The script counts y from the top and the engine from the bottom, so 50 becomes 360 - 50
        // = 310.
        Assert.Equal(new Vector2(100, Height - 50), t.Engine.Input.PointerPosition);
        t.Frames(5);
        Assert.False(t.Engine.Input.IsHeld(Key.Space));
        Assert.False(t.Engine.Input.PointerHeld);
    }

    /// <summary>Ground, ramps, a rail, a bowl, a red ball right of the camera, a blue box left of it, sparks; returns the camera.</summary>
    private static Camera BuildLevel(Engine engine)
    {
        // The isStatic flag decides whether a piece joins the merged mesh; the draw and rebuild
        // counts in the tests depend on which pieces set it.
        void Add(string name, Vector3 position, float yaw, ShapeDesc shape, RgbaColor color, bool isStatic)
        {
            var o = engine.CreateObject(name);
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = isStatic;
        }
        Add("Ground", Vector3.Zero, 0, new ShapeDesc { kind = ShapeKind.Plane, size = new Vector3(60, 1, 60) }, new RgbaColor(0.45f, 0.5f, 0.45f), true);
        Add("QuarterPipe", new Vector3(6, 0, 12), -90, new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 2.5f, deck = 1, size = new Vector3(1, 1, 4) }, new RgbaColor(0.8f, 0.6f, 0.4f), true);
        Add("Wedge", new Vector3(-6, 0, 12), 90, new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(3, 1, 2) }, new RgbaColor(0.7f, 0.7f, 0.6f), true);
        Add("Bowl", new Vector3(0, 0, 22), 0, new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(4, 1, 4), cornerRadius = 2, radius = 1.5f, height = 1.5f }, new RgbaColor(0.7f, 0.7f, 0.75f), true);
        Add("Rail", new Vector3(0, 0.4f, 6), 0, new ShapeDesc { kind = ShapeKind.Rail, size = new Vector3(4, 1, 1), radius = 0.05f }, new RgbaColor(0.9f, 0.9f, 0.3f), true);
        // Ball and box stand at equal distances either side of x = 0, where the camera is, so
        // their screen positions show which way x runs.
        Add("Ball", new Vector3(2.5f, 1, 4), 0, new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.6f }, Red, false);
        Add("Box", new Vector3(-2.5f, 0.6f, 4), 30, new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(1.2f, 1.2f, 1.2f) }, Blue, false);

        var sparks = engine.CreateObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(0, 0.5f, 6);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.Rate = 200;
        effect.Loop = true;

        engine.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        var o = engine.CreateObject("Camera");
        // The camera stands behind and above the level, looking along +z and tilted down, with sky
        // still filling the top row that the screenshot test samples.
        o.Transform.LocalPosition = new Vector3(0, 3, -4);
        o.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        return o.AddComponent<Camera>();
    }

    internal static Color[] ReadPixels(string file, out int width, out int height)
    {
        // The image lives in native memory that the garbage collector does not manage, so the
        // finally block must unload it even if copying throws.
        var image = Raylib.LoadImage(file);
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new Color[width * height];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Pixels are stored row by row from the top: at width 640, x = 3 and y = 2
                    // land at index 1283.
                    pixels[y * width + x] = Raylib.GetImageColor(image, x, y);
                }
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255 like the channels.
    /// </summary>
    internal static double Luminance(Color c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    /// <summary>
    /// Ratios allow for shading, while the floor of 90 drops dark pixels. The yellow rail and the
    /// tan quarter pipe fail because their red is less than twice their green.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 90 && c.R > 2 * c.G && c.R > 2 * c.B;

    /// <summary>
    /// Green gets a looser ratio than red: (40, 60, 100) passes since 100 exceeds both 80 and 96,
    /// though it is not twice the green.
    /// </summary>
    private static bool IsBlue(Color c) => c.B > 90 && c.B > 2 * c.R && c.B > 1.6 * c.G;

    /// <summary>
    /// Averages the positions of the matching pixels, undoing the row layout: at width 640, index
    /// 1283 is column 3 of row 2.
    /// </summary>
    private static Vector2 CentreOf(Color[] pixels, int width, Func<Color, bool> match)
    {
        double x = 0;
        double y = 0;
        int n = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (match(pixels[i]))
            {
                x += i % width;
                y += i / width;
                n++;
            }
        }
        // More than 50 matches are required so that a few stray pixels cannot pass for the object;
        // this also rules out dividing by zero below.
        Assert.True(n > 50, "too few matching pixels: " + n);
        return new Vector2((float)(x / n), (float)(y / n));
    }
}
