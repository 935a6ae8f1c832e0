/*
 * Rides a script in a loaded park and projects world points through the main camera to check that
 * they land on screen, then toggles the view by a scripted key press and checks where the camera
 * stands. Cases crosses the parks that have a menu name with three window sizes, and FixedView
 * runs once for each such row. Lips and the key test read the camera controller from a static
 * instance, so the park is built first.
 */
using System.Numerics;
using Rollout.Platform.Render;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>
/// The park camera keeps the park's lips and the skater in frame at window shapes from 4:3 to 21:9 while a
/// committed script rides, and the camera-view key switches to a view behind the skater and back.
/// </summary>
public sealed class SandboxCameraTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var park in TestCatalogue.Shipped.Parks.Where(p => p.MenuName != null).Select(p => p.Level))
        {
            foreach (var (w, h) in new[] { (1024, 768), (1280, 720), (2520, 1080) })
            {
                rows.Add(park, w, h);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FixedView_KeepsTheLipsAndTheSkaterInFrame(string level, int width, int height)
    {
        using var park = new SandboxPark(level);
        var screen = new Vector2(width, height);
        park.Engine.Input.ScreenSize = screen;
        park.Play("pump_20s.txt");
        // Lips is a lazy iterator, so ToList measures the corners once, before the ride; an object
        // that moved later would still be checked at its starting place.
        var lips = Lips(park).ToList();
        Assert.NotEmpty(lips);
        for (int frame = 0; frame < 600; frame += 10)
        {
            park.Frames(10);
            var camera = RenderScene.For(park.Engine).MainCamera!;
            foreach (var (name, point) in lips.Append(("the skater", park.Skater.Transform.Position)))
            {
                var p = camera.WorldToScreenPoint(point, screen);
                // A point behind the camera can still project inside the rectangle, hence the
                // check on Z. The frame in the message is the count before the last ten ran: frame
                // 0 means after ten frames.
                Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                    $"frame {frame}: {name} at {point} is out of the {width}x{height} frame ({p.X:0}, {p.Y:0})");
            }
        }
    }

    [Fact]
    public void CameraViewKey_SwitchesToTheFollowView_AndBack()
    {
        using var park = new SandboxPark("ramp");
        park.Frames(5);
        var controller = CameraControllerSandbox.I!;
        var camera = controller.Transform;
        var fixedPlace = camera.Position;
        park.PlayText("0 down Space\n5 down C\n6 up C", "camera view");
        // C goes down at frame 5 of the script, which leaves the camera about 25 frames to reach
        // its new place.
        park.Frames(30);
        Assert.True(controller.FollowView);
        var skater = park.Skater.Transform.Position;
        Assert.InRange(Vector3.Distance(camera.Position, skater), 6f, 12f);
        // Looking at the skater.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(skater - camera.Position)) > 0.95f);
        park.PlayText("0 down C\n1 up C", "camera view back");
        park.Frames(5);
        Assert.False(controller.FollowView);
        Assert.True(Vector3.Distance(fixedPlace, camera.Position) < 3f, $"the park view did not come back: {camera.Position} vs {fixedPlace}");
    }

    private static IEnumerable<(string, Vector3)> Lips(SandboxPark park)
    {
        // The objects the park's camera is given to keep in frame: the top corners of their drawn bounds.
        var controller = CameraControllerSandbox.I!;
        foreach (var o in controller.KeepInFrame)
        {
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                // Vertices go to world space before the bounds are taken, so a turned mesh gets a
                // box along the world axes, whose corners can lie outside the mesh.
                var world = r.Mesh!.Positions.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld)).ToList();
                var min = world.Aggregate(Vector3.Min);
                var max = world.Aggregate(Vector3.Max);
                foreach (var x in new[] { min.X, max.X })
                {
                    foreach (var z in new[] { min.Z, max.Z })
                    {
                        yield return (o.Name, new Vector3(x, max.Y, z));
                    }
                }
            }
        }
    }
}
