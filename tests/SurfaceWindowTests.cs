using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>
/// Surfaces in the real window (hidden): two slabs of one colour seen from above, one plain and one of
/// wooden planks; the plain one is one flat shade, the planks show apart.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SurfaceWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void Planks_ShowApart_WhereThePlainColourIsFlat()
    {
        using var content = new FixtureContent();
        content.Asset("Planks", """{ "type": "MaterialAsset", "surface": { "kind": "Wood", "cell": 0.5, "variation": 0.3 } }""");
        content.Scene("Slabs", """
            { "objects": [
              { "name": "Sun", "rotation": [60, 30, 0], "components": [{ "type": "DirectionalLight", "intensity": 1 }] },
              { "name": "Camera", "position": [0, 10, 0], "rotation": [90, 0, 0], "components": [{ "type": "Camera", "fieldOfView": 60 }] },
              { "name": "Plain", "position": [-2.5, 0, 0], "components": [{ "type": "MeshRenderer", "shape": { "kind": "Box", "size": [4, 0.5, 4] }, "color": "#9a8a70", "isStatic": true }] },
              { "name": "Wooden", "position": [2.5, 0, 0], "components": [{ "type": "MeshRenderer", "material": "Planks", "shape": { "kind": "Box", "size": [4, 0.5, 4] }, "color": "#9a8a70", "isStatic": true }] }
            ] }
            """);
        using var game = new GameHarness(content.Root);
        Assert.True(game.Engine.Scenes.LoadNow("Slabs"));
        using var window = HiddenWindow.Attach(game.Engine, Width, Height);
        game.Frames(3);
        var pixels = HiddenWindow.Shot(window, () => game.Frames(1), out int w, out int h);
        // Along the middle row, well inside each slab's top (x from 0.7 to 4.3 m off the middle either way).
        double Spread(int from, int to)
        {
            var lumas = Enumerable.Range(from, to - from).Select(x => WindowSmokeTests.Luminance(pixels[h / 2 * w + x])).ToList();
            return lumas.Max() - lumas.Min();
        }
        double plain = Spread(w / 2 - 130, w / 2 - 30);
        double wooden = Spread(w / 2 + 30, w / 2 + 130);
        Assert.True(plain < 4, $"the plain slab varies by {plain:0.0}");
        Assert.True(wooden > 20, $"the planks vary by only {wooden:0.0}");
        Assert.Empty(game.Errors);
    }
}
