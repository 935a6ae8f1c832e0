using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// No scenery hangs over open air where the player can see it: every career level played by its completion
/// script with the camera's placement taken along the way, every park from its camera, checked by
/// <see cref="SceneryCheck"/>; and the check itself on small scenes that show the fault and its absence.
/// </summary>
public sealed class SceneryTests
{
    private const int FrameLimit = 4200;
    private const int SampleEvery = 10;

    public static TheoryData<int> CareerLevels()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < TestCatalogue.Career.Levels.Count; i++)
        {
            rows.Add(i);
        }
        return rows;
    }

    public static TheoryData<string> Parks() => [.. TestCatalogue.Shipped.Parks.Select(p => p.Level)];

    [Theory]
    [MemberData(nameof(CareerLevels))]
    public void CareerLevel_HasNoSceneryHangingInView_AlongTheCameraPath(int level)
    {
        using var game = new FlowGame();
        LaunchOptions.Level = CareerOrder.NameOf(level);
        game.Engine.Input.Script = Rollout.Platform.Input.InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, TestCatalogue.CompletionScript(level))!);
        game.LoadStart();
        Assert.True(game.RunToScene(CareerOrder.NameOf(level), 30));
        var path = new List<(Vector3, Quaternion)>();
        string finished = FlowGame.AnalyticsPrefix + "level_finished";
        for (int frame = 0; frame < FrameLimit && !game.AnalyticsLines.Any(l => l.StartsWith(finished, StringComparison.Ordinal)); frame++)
        {
            game.Frames(1);
            if (frame % SampleEvery == 0 && Camera.Main is { } camera)
            {
                path.Add((camera.Transform.Position, camera.Transform.Rotation));
            }
        }
        Assert.True(path.Count > 10, "the level was not played");
        var hanging = new SceneryCheck(game.Engine).Hanging(path, Camera.Main!.FieldOfView);
        Assert.True(hanging.Count == 0, string.Join("\n", hanging));
    }

    [Theory]
    [MemberData(nameof(Parks))]
    public void Park_HasNoSceneryHangingInView_OfItsCamera(string level)
    {
        using var park = new SandboxPark(level);
        park.Frames(5);
        var camera = Camera.Main!;
        var hanging = new SceneryCheck(park.Engine).Hanging([(camera.Transform.Position, camera.Transform.Rotation)], camera.FieldOfView);
        Assert.True(hanging.Count == 0, string.Join("\n", hanging));
    }

    // A camera 11 m in front of the line looking along +z, ground under the line, a block behind it.
    [Theory]
    [InlineData("[0, 1, 9]", "[4, 2, 3]", true)]     // floats a metre and a half over nothing, in view
    [InlineData("[0, -30, 9]", "[4, 66, 3]", false)] // reaches far below the frame
    [InlineData("[0, -1, 0]", "[4, 2, 3]", false)]   // sunk into the ground
    [InlineData("[0, 1.5, 40]", "[4, 3, 3]", true)]  // far away and small, still seen hanging
    [InlineData("[0, 1, -30]", "[4, 2, 3]", false)]  // behind the camera
    public void Check_FindsABlockHangingInView(string position, string size, bool hangs)
    {
        string scene = """
            { "objects": [
              {"name": "Camera", "position": [0, 2.5, -11], "rotation": [8, 0, 0], "components": [{"type": "Camera", "fieldOfView": 55}]},
              {"name": "Ground", "layer": "Geometry", "position": [0, -2, 0], "components": [{"type": "MeshRenderer", "shape": {"kind": "Box", "size": [60, 4, 4]}, "isStatic": true}, {"type": "BoxCollider", "size": [60, 4, 4]}]},
              {"name": "Block", "position": POS, "components": [{"type": "MeshRenderer", "shape": {"kind": "Box", "size": SIZE}, "isStatic": true}]}
            ] }
            """.Replace("POS", position, StringComparison.Ordinal).Replace("SIZE", size, StringComparison.Ordinal);
        using var game = new FlowGame(("Blocks", scene));
        Assert.True(game.Engine.Scenes.LoadNow("Blocks"));
        game.Frames(1);
        var camera = Camera.Main!;
        var hanging = new SceneryCheck(game.Engine).Hanging([(camera.Transform.Position, camera.Transform.Rotation)], camera.FieldOfView);
        Assert.Equal(hangs, hanging.Any(h => h.StartsWith("Block", StringComparison.Ordinal)));
    }
}
