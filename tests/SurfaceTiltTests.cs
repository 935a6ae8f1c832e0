using System.Numerics;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>
/// The drawn tilt in a small scene of its own: a part held 10 cm over a ramp of 20 degrees lies along it;
/// one that carries a collider is refused with an error line and never turned, for turning it would move the simulation.
/// </summary>
public sealed class SurfaceTiltTests : IDisposable
{
    private readonly FixtureContent content = new();
    private GameHarness? game;

    public void Dispose()
    {
        game?.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PartOverARamp_LiesAlongIt_UnlessItCarriesACollider(bool collider)
    {
        string extra = collider ? """, { "type": "BoxCollider", "size": [0.8, 0.05, 0.2] }""" : "";
        content.Scene("Tilt", $$"""
        { "objects": [
          { "name": "Ramp", "layer": "Geometry", "rotation": [0, 0, 20], "components": [ { "type": "BoxCollider", "size": [20, 1, 4], "center": [0, -0.5, 0] } ] },
          { "name": "Deck", "position": [0, 0.1, 0], "children": [
            { "name": "Look", "components": [ { "type": "SurfaceTilt", "target": "Deck/Look", "surfaceLayer": "Geometry", "easeTime": 0.05 }{{extra}} ] } ] }
        ] }
        """);
        game = new GameHarness(content.Root, frameDuration: 0.02f);
        Assert.True(game.Engine.Scenes.LoadNow("Tilt"), string.Join("\n", game.Errors));
        game.Frames(30);
        var look = game.Engine.Scenes.Find("Deck")!.Find("Look")!.Transform;
        var normal = game.Engine.Scenes.Find("Ramp")!.Transform.Up;
        if (collider)
        {
            Assert.Equal(Quaternion.Identity, look.LocalRotation);
            Assert.Contains(game.Errors, e => e.Contains("carries a body or a collider", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(Vector3.Dot(look.Up, normal) > MathF.Cos(1f * MathF.PI / 180f), "drawn up " + look.Up + ", the ramp's " + normal);
            Assert.Empty(game.Errors);
        }
    }
}
