/*
 * Checks how a transform derives world placement from its local values and its ancestors:
 * composition, reparenting, change tracking and Euler angles. The constructor writes an empty
 * scene, starts a headless game on that content folder and loads the scene, so objects made
 * through the engine have an active scene to live in. xUnit builds a new instance for each test
 * case and disposes it afterwards, so no hierarchy carries over from one case to the next.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;

namespace Rollout.Tests;

public class TransformTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public TransformTests()
    {
        content.Scene("Empty", """{ "objects": [] }""");
        game = new GameHarness(content.Root, FixtureTypes.Registry());
        game.Engine.Scenes.LoadNow("Empty");
    }

    public void Dispose()
    {
        // The game was started on the content folder, so it is shut down before the folder's
        // owner.
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The tolerance is an absolute distance, whether the vectors hold positions, directions or, in
    /// the Euler test, degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildPlacement_ComposesParentRotationScaleAndPosition()
    {
        var parent = game.Engine.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.AngleAxis(90, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = game.Engine.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // 90 degrees about up takes +z to +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the added (0, 0, 1) is what remains.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the turn about Y leaves it alone, and dividing by scale 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsWorldPlacement_OnlyWhenAsked(bool keepWorld)
    {
        var a = game.Engine.CreateObject("A");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalRotation = Rotations.AngleAxis(30, Vector3.UnitZ);
        var b = game.Engine.CreateObject("B");
        b.Transform.LocalPosition = new Vector3(-5, 0, 0);
        b.Transform.LocalRotation = Rotations.AngleAxis(45, Vector3.UnitY);

        var worldBefore = a.Transform.Position;
        var rotationBefore = a.Transform.Rotation;
        a.Transform.SetParent(b.Transform, keepWorld);
        if (keepWorld)
        {
            Near(worldBefore, a.Transform.Position);
            Assert.True(Rotations.Angle(rotationBefore, a.Transform.Rotation) < 0.1f);
        }
        else
        {
            // Without keepWorld the local numbers survive untouched and are now read relative to
            // b.
            Near(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        }
        Assert.DoesNotContain(a, game.Engine.Scenes.ActiveScene.Roots);
        a.Transform.SetParent(null);
        Assert.Contains(a, game.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Version_ChangesWhenAnAncestorMoves_AndCyclesAreRefused()
    {
        var root = game.Engine.CreateObject("Root");
        var mid = game.Engine.CreateObject("Mid", root.Transform);
        var leaf = game.Engine.CreateObject("Leaf", mid.Transform);
        // Only the root is written below, two levels up, yet the leaf's version must differ; the
        // test fixes no amount or direction for the change.
        int before = leaf.Transform.Version;
        root.Transform.LocalPosition = Vector3.One;
        Assert.NotEqual(before, leaf.Transform.Version);
        Near(Vector3.One, leaf.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(leaf.Transform));
        // The refused SetParent must leave the old chain whole, so the leaf is still found by its
        // path below the root.
        Assert.Same(leaf, root.Find("Mid/Leaf"));
    }

    [Fact]
    public void EulerAngles_ReadBackInZeroTo360()
    {
        var o = game.Engine.CreateObject("O");
        o.Transform.LocalEulerAngles = new Vector3(-30, 400, -90);
        var e = o.Transform.LocalEulerAngles;
        // Each angle is wrapped by a full turn: -30 + 360 = 330, 400 - 360 = 40, -90 + 360 = 270.
        Near(new Vector3(330, 40, 270), e);
    }
}
