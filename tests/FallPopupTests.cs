using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>
/// The fall popup and the fall's reason never hide the rider: career and park falls played by their scripts at
/// window sizes from 800x600 to 2560x1080; from the fall until two seconds after the popup shows, every drawn
/// vertex of the rider (the ragdoll, and the deck) stays outside both rectangles, both stay inside the window,
/// and the popup never covers the reason.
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

    [Fact]
    public void ParkFall_PopupFollowsARagdollPutInThePlaceOfTheOneItFound()
    {
        // The placement remembers the rider's objects between frames; one destroyed and another of the same
        // name put in its place, somewhere else, must be the one the popup keeps clear of from then on.
        using var park = new SandboxPark("ramp");
        var screen = new Vector2(1280, 720);
        park.Engine.Input.ScreenSize = screen;
        park.Play("crash.txt");
        park.Frames(900, () => park.Skater.HasFallen);
        var placement = park.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Feedback.FallPopupPlacement>(includeInactive: true)).Single(p => p.Popup!.Name == "Popup");
        park.Frames(180, () => placement.SceneObject.ActiveInHierarchy);
        Assert.True(placement.SceneObject.ActiveInHierarchy, "no fall popup");
        park.Frames(2);
        var before = placement.RiderBox;
        Assert.True(before.Width > 0);

        park.Engine.Destroy(park.Engine.Scenes.Find("Ragdoll")!);
        park.Engine.Scenes.Find("Skater")!.SetActive(false);
        var camera = RenderScene.For(park.Engine).MainCamera!;
        var aside = camera.Transform.Position + camera.Transform.Forward * 6f + camera.Transform.Right * 2.5f;
        var replacement = park.Engine.CreateObject("Ragdoll");
        replacement.Transform.Position = aside;
        replacement.AddComponent<MeshRenderer>();
        park.Frames(2);

        var p = camera.WorldToScreenPoint(aside, screen);
        var centre = new Vector2(p.X, screen.Y - p.Y);
        var after = placement.RiderBox;
        Assert.True(after.Contains(centre), $"the rider's box {after} (before {before}) misses the new ragdoll at {centre}");
        Assert.False(before.Contains(centre), $"the new ragdoll at {centre} sits where the old box {before} was");
    }

    private static void WatchPopup(Engine engine, Vector2 screen)
    {
        var placements = engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Feedback.FallPopupPlacement>(includeInactive: true)).ToList();
        var placement = placements.Single(p => p.Popup!.Name == "Popup");
        // The fall's reason, where the HUD has one, shows first and stays; it keeps off the rider too, and the popup off it.
        var reason = engine.Scenes.Find("FallReasonText")?.GetComponent<UiRect>();
        for (int wait = 0; wait < 180 && !placement.SceneObject.ActiveInHierarchy; wait++)
        {
            engine.RunFrame();
            if (reason is { SceneObject.ActiveInHierarchy: true })
            {
                AssertClearOfRider(engine, screen, reason, "reason " + wait);
            }
        }
        Assert.True(placement.SceneObject.ActiveInHierarchy, "no fall popup");
        for (int frame = 0; frame < FramesWatched; frame++)
        {
            engine.RunFrame();
            var popup = AssertClearOfRider(engine, screen, placement.Popup!, "frame " + frame);
            if (reason is { SceneObject.ActiveInHierarchy: true })
            {
                var told = AssertClearOfRider(engine, screen, reason, "reason, frame " + frame);
                bool apart = told.Y >= popup.Y + popup.Height || popup.Y >= told.Y + told.Height;
                Assert.True(apart, $"frame {frame}: the popup {popup} covers the fall's reason {told}");
            }
        }
    }

    /// <summary>The panel inside the window and off every drawn vertex of the rider; its rectangle.</summary>
    private static PixelRect AssertClearOfRider(Engine engine, Vector2 screen, UiRect panel, string when)
    {
        var rect = panel.ScreenRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= screen.X && rect.Y + rect.Height <= screen.Y,
            $"{when}: {panel.Name} {rect} leaves the {screen.X}x{screen.Y} window");
        var camera = RenderScene.For(engine).MainCamera!;
        foreach (var vertex in RiderVertices(engine))
        {
            var p = camera.WorldToScreenPoint(vertex, screen);
            var up = new Vector2(p.X, screen.Y - p.Y);
            Assert.False(p.Z > 0 && rect.Contains(up), $"{when}: {panel.Name} {rect} covers the rider at {up}");
        }
        return rect;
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
