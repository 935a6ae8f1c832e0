using System.Numerics;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The player's rider drawn as one mesh, on a shipped level and park played by scripts to a fall: while riding,
/// every renderer under "Look" is a member and the merged vertices stand where each part's own would, frame after
/// frame as the pose moves; after the fall the deck stays grouped and the ragdoll is a group of its own whose
/// vertices follow its tumbling bodies.
/// </summary>
public sealed class RiderGroupTests : IDisposable
{
    private readonly List<IDisposable> games = [];

    public void Dispose()
    {
        foreach (var game in games)
        {
            game.Dispose();
        }
    }

    public static TheoryData<string> Riders => new() { "career", "park" };

    [Theory]
    [MemberData(nameof(Riders))]
    public void Rider_IsOneMeshThatFollowsThePose_AndTheRagdollDrawsWhereItsBodiesLie(string mode)
    {
        var (engine, skater, ragdoll, fallen) = mode == "career" ? Career() : Park();
        var look = skater.Find("Look")!;
        var group = look.SceneObject.GetComponent<MeshGroup>()!;
        int placements = 0;
        int lastPlacement = int.MinValue;
        for (int frame = 0; frame < 3000 && !fallen(); frame++)
        {
            engine.RunFrame();
            group.Refresh();
            if (frame % 5 == 0)
            {
                Assert.Equal(DrawnUnder(look), Members(group));
                MeshGroupTests.AssertMatchesMembers(group);
            }
            placements += group.PlacementVersion != lastPlacement ? 1 : 0;
            lastPlacement = group.PlacementVersion;
        }
        Assert.True(fallen(), "the script never fell");
        Assert.True(placements > 20, "the pose barely moved: placed again " + placements + " times");
        Assert.Contains(group.Member(0), DrawnUnder(look));

        // The ragdoll tumbles: its parts move apart, each with its own body, and its own group places them every frame.
        var tumbling = ragdoll.GetComponent<MeshGroup>()!;
        for (int frame = 0; frame < 40; frame++)
        {
            engine.RunFrame();
            group.Refresh();
            tumbling.Refresh();
            foreach (var part in DrawnUnder(ragdoll.Transform))
            {
                Assert.Same(tumbling, part.Group);
                if (part.SceneObject.GetComponent<RigidBody>() is { } body)
                {
                    Assert.True(Vector3.Distance(body.Position, part.Transform.Position) < 1e-4f, part.Name + " stands away from its body");
                }
            }
            MeshGroupTests.AssertMatchesMembers(tumbling);
        }
        Assert.Equal(DrawnUnder(ragdoll.Transform), Members(tumbling));
        Assert.True(tumbling.MemberCount >= 6, "the ragdoll drew " + tumbling.MemberCount + " parts");
        var deck = DrawnUnder(look);
        Assert.Equal(deck, Members(group));
        Assert.Equal(7, deck.Count);
        Assert.All(deck, r => Assert.Same(look, r.Transform.Parent));
        MeshGroupTests.AssertMatchesMembers(group);
    }

    private static List<MeshRenderer> DrawnUnder(Transform look) =>
        [.. look.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled)];

    private static List<MeshRenderer> Members(MeshGroup group) => [.. Enumerable.Range(0, group.MemberCount).Select(group.Member)];

    private (Engine, Transform, SceneObject, Func<bool>) Career()
    {
        var game = new FlowGame();
        games.Add(game);
        LaunchOptions.Level = "career_level_0";
        game.Engine.Input.Script = InputScript.Load(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, "level0_fall_obstacle.txt")!);
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists && MovementControllerCareer.I.StateMachine != null, 30));
        var skater = MovementControllerCareer.I;
        return (game.Engine, skater.Transform, skater.SceneObject.Find("Ragdoll")!, () => skater.HasFallen);
    }

    private (Engine, Transform, SceneObject, Func<bool>) Park()
    {
        var park = new SandboxPark("ramp");
        games.Add(park);
        park.Play("crash.txt");
        var skater = park.Skater;
        return (park.Engine, skater.DeckTransform!, skater.RagdollGO!, () => skater.HasFallen);
    }
}
