using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// A mesh group draws its renderers as one mesh: the merged vertices stand where each renderer's own would, also
/// after a joint turns; only renderers that can share the one draw join; and, in the window, the group is one
/// draw call and a translucent group lets what stands behind it show through.
/// </summary>
public sealed class MeshGroupTests
{
    // A root with a group; a box on the root, and an arm on a joint that turns, with a child of its own.
    private const string Figure = """
        { "objects": [
          { "name": "Figure", "position": [2, 1, 3], "rotation": [0, 30, 0], "components": [ { "type": "MeshGroup" } ], "children": [
            { "name": "Deck", "position": [0, -0.5, 0], "components": [ { "type": "MeshRenderer", "color": "#ff000080", "shape": { "kind": "Box", "size": [1, 0.1, 0.3] } } ] },
            { "name": "Joint", "position": [0, 0.5, 0], "children": [
              { "name": "Arm", "position": [0.3, 0, 0], "rotation": [0, 0, 40], "scale": [1, 2, 1], "components": [ { "type": "MeshRenderer", "shape": { "kind": "Capsule", "radius": 0.1, "height": 0.6 } } ], "children": [
                { "name": "Hand", "position": [0, 0.4, 0], "components": [ { "type": "MeshRenderer", "shape": { "kind": "Sphere", "radius": 0.1 } } ] }
              ] }
            ] },
            { "name": "Fixed", "components": [ { "type": "MeshRenderer", "isStatic": true, "shape": { "kind": "Box", "size": [0.2, 0.2, 0.2] } } ] },
            { "name": "Inner", "components": [ { "type": "MeshGroup" } ], "children": [
              { "name": "Own", "components": [ { "type": "MeshRenderer", "shape": { "kind": "Box", "size": [0.2, 0.2, 0.2] } } ] }
            ] }
          ] }
        ] }
        """;

    [Fact]
    public void MergedVertices_StandWhereEachRenderersOwnWould_AlsoAfterAJointTurns()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Figure"] = Figure });
        Assert.True(t.Load("Figure"));
        var group = t.Get<MeshGroup>("Figure");
        group.Refresh();
        // The static box merges with the level, the inner group keeps its own renderer.
        Assert.Equal(["Deck", "Arm", "Hand"], Enumerable.Range(0, group.MemberCount).Select(i => group.Member(i).Name));
        var inner = t.Get<MeshGroup>("Figure/Inner");
        inner.Refresh();
        Assert.Same(inner, t.Get<MeshRenderer>("Figure/Inner/Own").Group);
        Assert.True(group.IsTranslucent);
        AssertMatchesMembers(group);

        int placed = group.PlacementVersion;
        int layout = group.LayoutVersion;
        group.Transform.Position += new Vector3(5, 0, 0);
        group.Refresh();
        Assert.Equal(placed, group.PlacementVersion);

        group.Transform.Find("Joint")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.7f);
        group.Refresh();
        Assert.NotEqual(placed, group.PlacementVersion);
        Assert.Equal(layout, group.LayoutVersion);
        AssertMatchesMembers(group);

        // A member moved on its own, the rest standing still: only its vertices and its share of the bounds change.
        placed = group.PlacementVersion;
        group.Transform.Find("Deck")!.LocalPosition = new Vector3(0.2f, -0.9f, 0.1f);
        group.Refresh();
        Assert.NotEqual(placed, group.PlacementVersion);
        AssertMatchesMembers(group);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void RenderersThatCannotShareTheDraw_DrawOnTheirOwn()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Figure"] = Figure });
        Assert.True(t.Load("Figure"));
        var group = t.Get<MeshGroup>("Figure");
        var arm = t.Get<MeshRenderer>("Figure/Joint/Arm");
        var hand = t.Get<MeshRenderer>("Figure/Joint/Arm/Hand");
        group.Refresh();
        Assert.True(arm.Group == group && hand.Group == group);

        _ = arm.Material.Tint;
        group.Refresh();
        Assert.Null(arm.Group);
        Assert.Same(group, hand.Group);

        hand.SceneObject.SetActive(false);
        group.Refresh();
        Assert.Equal(["Deck"], Enumerable.Range(0, group.MemberCount).Select(i => group.Member(i).Name));

        group.Enabled = false;
        Assert.Null(t.Get<MeshRenderer>("Figure/Deck").Group);
        Assert.Equal(0, group.MemberCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJoint_IsPlacedByTheGpuInATranslucentGroupOnly_AndEveryVertexStillStandsWhereItsMembersDoes(bool translucent)
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Figure"] = Figure });
        Assert.True(t.Load("Figure"));
        var group = t.Get<MeshGroup>("Figure");
        if (!translucent)
        {
            t.Get<MeshRenderer>("Figure/Deck").Color = new Rollout.Platform.Data.RgbaColor(1, 0, 0, 1);
        }
        var joint = group.Transform.Find("Joint")!;
        group.Joint = joint;
        group.Refresh();
        Assert.Equal(translucent, group.HasJoint);
        int arm = t.Get<MeshRenderer>("Figure/Joint/Arm").DrawMesh!.VertexCount + t.Get<MeshRenderer>("Figure/Joint/Arm/Hand").DrawMesh!.VertexCount;
        Assert.Equal(translucent ? arm : 0, group.JointWeights.ToArray().Count(w => w == 1));

        // Turned and shifted, the joint sends no vertices in a translucent group; the opaque one places them again.
        int placed = group.PlacementVersion;
        int layout = group.LayoutVersion;
        joint.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.7f);
        joint.LocalPosition += new Vector3(0.1f, 0.2f, -0.3f);
        group.Refresh();
        Assert.Equal(translucent, placed == group.PlacementVersion);
        Assert.Equal(layout, group.LayoutVersion);
        AssertMatchesMembers(group);

        // A member moved against the joint is placed again where the joint takes it from.
        placed = group.PlacementVersion;
        joint.Find("Arm/Hand")!.LocalPosition = new Vector3(0.1f, 0.5f, 0);
        group.Refresh();
        Assert.NotEqual(placed, group.PlacementVersion);
        AssertMatchesMembers(group);

        // A stretched joint is no turn and shift: merged anew, still where the members stand.
        joint.LocalScale = new Vector3(1.5f);
        group.Refresh();
        AssertMatchesMembers(group);
        Assert.Empty(t.Errors);
    }

    internal static void AssertMatchesMembers(MeshGroup group)
    {
        Matrix4x4 groupWorld = group.Transform.LocalToWorld;
        var weights = group.JointWeights;
        var placed = new Vector3[group.VertexCount];
        int at = 0;
        for (int m = 0; m < group.MemberCount; m++)
        {
            var member = group.Member(m);
            var mesh = member.DrawMesh!;
            Matrix4x4 world = member.Transform.LocalToWorld;
            for (int i = 0; i < mesh.VertexCount; i++, at++)
            {
                // A jointed vertex stands where the joint's placement takes it, as the GPU draws it.
                placed[at] = weights[at] > 0.5f ? Vector3.Transform(group.Positions[at], group.JointPlacement) : group.Positions[at];
                var expected = Vector3.Transform(mesh.Positions[i], world);
                var merged = Vector3.Transform(placed[at], groupWorld);
                Assert.True(Vector3.Distance(expected, merged) < 1e-4f, $"{member.Name} vertex {i}: {merged} instead of {expected}");
            }
        }
        Assert.Equal(at, group.VertexCount);
        // The bounds (what lights and the sun's window test the group against) are those of the merged vertices as they
        // stand now; with a joint, of its box as the joint turned it, which holds them.
        var min = placed[0];
        var max = min;
        foreach (var p in placed)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var (centre, radius) = group.Bounds;
        if (group.HasJoint)
        {
            Assert.All(placed, p => Assert.True(Vector3.Distance(p, centre) <= radius + 1e-5f, $"{p} outside the bounds {centre} {radius}"));
            return;
        }
        Assert.True(Vector3.Distance((min + max) / 2, centre) < 1e-5f && Math.Abs(Vector3.Distance(min, max) / 2 - radius) < 1e-5f, $"bounds {centre} {radius}");
    }
}
