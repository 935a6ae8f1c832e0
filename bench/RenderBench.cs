using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Transform = Rollout.Platform.Core.Transform;

namespace Rollout.Bench;

/// <summary>
/// Frames per second of the window at 1280x720 for a fixture level: ground, 20 ramps, 10 rails, a
/// skater-sized figure that moves every frame, 300 particles and a HUD-like overlay. Beside it, in the
/// same window and run, a bare raylib loop draws the same picture the same way (<see cref="BareScene"/>:
/// the same batches, shader builds and particle batch), and a loop that only clears the screen shows what
/// presenting a frame costs by itself.
/// Blocks of frames alternate between the three so that a busy machine slows them alike.
/// Needs a display (run under <c>xvfb-run -a</c>); without one it returns no rows and says why.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static IReadOnlyList<BenchRow> Run(int rounds = 6, int framesPerRound = 100)
    {
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Console.WriteLine("render bench skipped: no display (" + reason + ")");
            return [];
        }
        string root = Path.Combine(Path.GetTempPath(), "rollout-bench-render-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), """{ "objects": [] }""");
        try
        {
            using var engine = new Engine(new ContentStore(root, RenderTypes.RegisterTypes(new TypeRegistry())));
            engine.Scenes.LoadNow("Bench");
            engine.Time.TargetFrameRate = 0;
            var level = BuildLevel(engine);
            var hud = new HudOverlay();
            engine.Ui = hud;
            var window = WindowRenderer.Open(engine, new WindowOptions { Width = Width, Height = Height, Hidden = true, VSync = false });
            engine.Renderer = window;
            engine.InputDevice = new RaylibInputDevice(window);
            var bare = new BareScene(engine, window) { Overlay = hud.DrawUi };

            // Sized up front: a list growing inside the measured loop would count as the engine's allocation.
            var engineTimes = new List<double>(rounds * framesPerRound);
            var bareTimes = new List<double>(rounds * framesPerRound);
            var clearTimes = new List<double>(rounds * framesPerRound);
            long engineBytes = 0;
            Warmup.Run(engine.RunFrame, minRuns: 120);
            bare.Sync([]);
            Warmup.Run(bare.Frame, minRuns: 60, minSeconds: 0.5);
            Warmup.Run(BareLoop.ClearOnly, minRuns: 60, minSeconds: 0.5);
            for (int round = 0; round < rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < framesPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    engine.RunFrame();
                    engineTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                bare.Sync([]);
                for (int i = 0; i < framesPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    bare.Frame();
                    bareTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                for (int i = 0; i < framesPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    BareLoop.ClearOnly();
                    clearTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
            int particles = RenderScene.For(engine).LiveParticleCount;
            string calls = window.LastDrawCalls + " draw calls, " + window.StaticBatchCount + " static batch(es)";
            var rows = new List<BenchRow>
            {
                Row("render: fixture level, engine + window renderer", engineTimes, engineBytes / (double)(rounds * framesPerRound), calls + ", " + particles + " particles"),
                Row("render: same meshes, bare raylib loop", bareTimes, 0, bare.DrawCalls + " 3D draw calls, the same batches and shader builds, particles in one batch"),
                Row("render: clear and present only, bare raylib", clearTimes, 0, "the floor under both rows above"),
            };
            bare.Dispose();
            engine.Dispose();
            return rows;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static BenchRow Row(string name, List<double> times, double bytes, string note)
    {
        var row = BenchRow.FromTimes(name, [.. times], bytes, note);
        double mean = times.Average();
        return row with { Note = (1000 / row.MedianMs).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " fps median, " + (1000 / mean).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " fps mean; " + note };
    }

    /// <summary>The fixture level; returns every mesh renderer with its world matrix for the bare loop.</summary>
    private static List<MeshRenderer> BuildLevel(Engine engine)
    {
        var all = new List<MeshRenderer>();
        MeshRenderer Add(string name, Vector3 position, float yaw, ShapeDesc shape, RgbaColor color, bool isStatic, Transform? parent = null)
        {
            var o = engine.CreateObject(name, parent);
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = isStatic;
            all.Add(r);
            return r;
        }
        Add("Ground", Vector3.Zero, 0, new ShapeDesc { kind = ShapeKind.Plane, size = new Vector3(120, 1, 40) }, new RgbaColor(0.45f, 0.5f, 0.45f), true);
        for (int i = 0; i < 20; i++)
        {
            var shape = (i % 4) switch
            {
                0 => new ShapeDesc { kind = ShapeKind.Wedge, size = new Vector3(3, 1, 3) },
                1 => new ShapeDesc { kind = ShapeKind.QuarterPipe, radius = 2, height = 2.2f, deck = 1, size = new Vector3(1, 1, 4) },
                2 => new ShapeDesc { kind = ShapeKind.HalfPipe, radius = 2, height = 2, deck = 1, flat = 3, size = new Vector3(1, 1, 4) },
                _ => new ShapeDesc { kind = ShapeKind.Bowl, size = new Vector3(3, 1, 3), cornerRadius = 1.5f, radius = 1.2f, height = 1.2f, deck = 0.6f },
            };
            Add("Ramp" + i, new Vector3(-50 + i * 5.5f, 0, 8 + (i % 3) * 6), i * 17 % 90, shape, new RgbaColor(0.6f + i % 3 * 0.1f, 0.55f, 0.45f), true);
        }
        for (int i = 0; i < 10; i++)
        {
            Add("Rail" + i, new Vector3(-45 + i * 10, 0.45f, 3), 0, new ShapeDesc { kind = ShapeKind.Rail, size = new Vector3(5, 1, 1), radius = 0.04f }, new RgbaColor(0.85f, 0.85f, 0.9f), true);
        }
        // The skater: a board and a body of a few parts, moved every frame like a rider.
        var skater = engine.CreateObject("Skater");
        skater.AddComponent<Mover>();
        Add("Board", new Vector3(0, 0.08f, 0), 0, new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(0.8f, 0.03f, 0.22f) }, new RgbaColor(0.3f, 0.2f, 0.1f), false, skater.Transform);
        Add("Legs", new Vector3(0, 0.55f, 0), 0, new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.12f, height = 0.8f }, new RgbaColor(0.2f, 0.25f, 0.5f), false, skater.Transform);
        Add("Body", new Vector3(0, 1.15f, 0), 0, new ShapeDesc { kind = ShapeKind.Capsule, radius = 0.18f, height = 0.6f }, new RgbaColor(0.8f, 0.3f, 0.2f), false, skater.Transform);
        Add("Head", new Vector3(0, 1.6f, 0), 0, new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.13f }, new RgbaColor(0.9f, 0.75f, 0.6f), false, skater.Transform);
        var sparks = engine.CreateObject("Sparks", skater.Transform).AddComponent<ParticleEffect>();
        sparks.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        sparks.MaxParticles = 400;
        sparks.Rate = 300;
        sparks.BurstCount = 0;
        sparks.Loop = true;
        sparks.Lifetime = 1f;
        sparks.StartColor = new RgbaColor(1, 0.85f, 0.3f);
        sparks.EndColor = new RgbaColor(1, 0.3f, 0, 0);

        var camera = engine.CreateObject("Camera", skater.Transform);
        camera.Transform.LocalPosition = new Vector3(0, 3, -9);
        camera.Transform.LocalEulerAngles = new Vector3(12, 0, 0);
        camera.AddComponent<Camera>();
        var sun = engine.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        var lamp = engine.CreateObject("Lamp");
        lamp.Transform.LocalPosition = new Vector3(0, 3, 6);
        lamp.AddComponent<PointLight>().Color = new RgbaColor(1, 0.8f, 0.5f);
        return all;
    }

    /// <summary>Rides back and forth along x, so the figure and the camera move every frame.</summary>
    private sealed class Mover : Component, IFrameUpdate
    {
        private float t;

        public void OnFrame()
        {
            t += 1f / 120f;
            Transform.LocalPosition = new Vector3(MathF.Sin(t * 0.5f) * 40, 0, 0);
        }
    }

    /// <summary>Stands in for the HUD: a few panels and labels drawn with raylib's 2D calls.</summary>
    private sealed class HudOverlay : IUiDrawable, IPointerDispatcher
    {
        public void DispatchPointer()
        {
        }

        public void DrawUi()
        {
            Raylib.DrawRectangle(20, 20, 220, 48, new Color(0, 0, 0, 120));
            Raylib.DrawText("LEVEL 3", 36, 32, 24, Color.White);
            for (int i = 0; i < 4; i++)
            {
                Raylib.DrawRectangleRounded(new Rectangle(40 + i * 130, Height - 140, 110, 110), 0.3f, 8, new Color(255, 255, 255, 90));
            }
            Raylib.DrawCircle(Width - 160, Height - 160, 90, new Color(255, 255, 255, 60));
        }
    }

    /// <summary>The floor: a frame that only clears the screen and presents it.</summary>
    private static class BareLoop
    {
        public static void ClearOnly()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
        }
    }
}
