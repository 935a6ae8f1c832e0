using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The fall popup never hides the rider: career and park falls played by their scripts at window sizes from
/// 800x600 to 2560x1080; for two seconds after the fall, every drawn vertex of the rider (the ragdoll, and
/// the deck) stays outside the popup's rectangle, and the popup stays inside the window.
/// </summary>
public sealed class FallPopupTests
{
    private const int FramesWatched = 120;

    public static TheoryData<string, int, int> CareerFalls() => new()
    {
        { "level0_fall_landing.txt", 800, 600 },
        { "level0_fall_landing.txt", 1280, 720 },
        { "level3_fall_beam.txt", 1024, 768 },
        { "level3_fall_beam.txt", 2560, 1080 },
        { "level6_fall_crate_on_slope.txt", 800, 600 },
    };

    [Theory]
    [MemberData(nameof(CareerFalls))]
    public void CareerFall_PopupKeepsOffTheRider(string script, int width, int height)
    {
        using var game = new FlowGame();
        int level = int.Parse(TestCatalogue.FallScriptName().Match(script).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        LaunchOptions.Level = CareerOrder.NameOf(level);
        game.Engine.Input.ScreenSize = new Vector2(width, height);
        game.Engine.Input.Script = InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, script)!);
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 60));
        Assert.True(game.Harness.RunUntil(() => !MovementControllerCareer.Exists, 4200), "the skater never fell");
        WatchPopup(game.Engine, new Vector2(width, height));
    }

    [Theory]
    [InlineData("ramp", "crash.txt", 800, 600)]
    [InlineData("ramp", "crash.txt", 2560, 1080)]
    [InlineData("ramp", "off_edge.txt", 1280, 720)]
    public void ParkFall_PopupKeepsOffTheRider(string level, string script, int width, int height)
    {
        using var park = new SandboxPark(level);
        park.Engine.Input.ScreenSize = new Vector2(width, height);
        park.Play(script);
        park.Frames(900, () => park.Skater.HasFallen);
        Assert.True(park.Skater.HasFallen);
        WatchPopup(park.Engine, new Vector2(width, height));
    }

    private static void WatchPopup(Engine engine, Vector2 screen)
    {
        var placement = engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Feedback.FallPopupPlacement>(includeInactive: true)).Single();
        // The popup may follow the fall after a moment (the fall's reason shows first).
        for (int wait = 0; wait < 180 && !placement.SceneObject.ActiveInHierarchy; wait++)
        {
            engine.RunFrame();
        }
        Assert.True(placement.SceneObject.ActiveInHierarchy, "no fall popup");
        for (int frame = 0; frame < FramesWatched; frame++)
        {
            engine.RunFrame();
            var popup = placement.Popup!.ScreenRect;
            Assert.True(popup.X >= 0 && popup.Y >= 0 && popup.X + popup.Width <= screen.X && popup.Y + popup.Height <= screen.Y,
                $"frame {frame}: the popup {popup} leaves the {screen.X}x{screen.Y} window");
            var camera = RenderScene.For(engine).MainCamera!;
            foreach (var vertex in RiderVertices(engine))
            {
                var p = camera.WorldToScreenPoint(vertex, screen);
                var up = new Vector2(p.X, screen.Y - p.Y);
                Assert.False(p.Z > 0 && popup.Contains(up), $"frame {frame}: the popup {popup} covers the rider at {up}");
            }
        }
    }

    private static IEnumerable<Vector3> RiderVertices(Engine engine)
    {
        foreach (string name in new[] { "Skater", "Ragdoll" })
        {
            if (engine.Scenes.Find(name) is not { ActiveInHierarchy: true } found)
            {
                continue;
            }
            foreach (var r in found.GetComponentsInChildren<MeshRenderer>())
            {
                var toWorld = r.Transform.LocalToWorld;
                foreach (var v in r.Mesh!.Positions)
                {
                    yield return Vector3.Transform(v, toWorld);
                }
            }
        }
    }
}
