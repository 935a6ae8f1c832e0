/*
 * Writes small JSON scenes and assets into a fixture content folder, loads them through the
 * engine, and compares the single logged error with the exact expected text. The constructor
 * builds one FixtureContent and one GameHarness on its root, and xUnit creates a new instance for
 * each test case, so no case sees another's files or errors. Colliders are checked by loading a
 * scene, tuning and material assets by LoadAsset, where a refusal gives null. Theory rows whose
 * expected text is null hold accepted values.
 */
using Rollout.Career;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Values in content files that could only be mistakes (a size of zero or below, a negative top speed) are
/// load errors naming the file and the field, on the game's own component and asset types.
/// </summary>
public sealed class ContentValueTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public ContentValueTests()
    {
        content.Scene("Empty", """{ "objects": [ { "name": "Lonely" } ] }""");
        game = new GameHarness(content.Root, GameTypes.CreateRegistry());
    }

    public void Dispose()
    {
        // The engine goes first, since it was built on the folder that content owns.
        game.Dispose();
        content.Dispose();
    }

    public static TheoryData<string, string> BadColliders => new()
    {
        // the collider's component entry, the error after the file's name
        { """{ "type": "BoxCollider", "size": [1, 0, 1] }""", "size: must be above 0 in every component, not [1, 0, 1]" },
        { """{ "type": "BoxCollider", "size": [-2, 1, 1] }""", "size: must be above 0 in every component, not [-2, 1, 1]" },
        { """{ "type": "SphereCollider", "radius": 0 }""", "radius: must be above 0, not 0" },
        { """{ "type": "CapsuleCollider", "radius": -0.5 }""", "radius: must be above 0, not -0.5" },
        { """{ "type": "CapsuleCollider", "height": 0 }""", "height: must be above 0, not 0" },
    };

    [Theory]
    [MemberData(nameof(BadColliders))]
    public void SceneWithAColliderSizeOfZeroOrBelow_IsRefusedNamingTheField(string collider, string expected)
    {
        content.Scene("Bad", """{ "objects": [ { "name": "Crate", "components": [ """ + collider + """ ] } ] }""");
        // A good scene is loaded first so the engine has one to stay in when the bad one is
        // refused, which the last assertion checks.
        game.Engine.Scenes.LoadNow("Empty");

        Assert.True(game.Engine.Scenes.Load("Bad"));
        // Load returns true even for the bad scene, so its result says nothing about the content;
        // the load gets its turn in this frame, before the errors are read.
        game.Frames(1);

        // Assert.Single also fails on a second error, so one bad field must give exactly one line,
        // with the path down to the component's index.
        Assert.Equal("content/scenes/Bad.json: objects[0].components[0]." + expected, Assert.Single(game.Errors));
        Assert.Equal("Empty", game.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The two fields have different limits: maxSpeed 0 is refused, while acceleration 0 passes
    /// when maxSpeed is 0.5.
    /// </summary>
    [Theory]
    [InlineData("\"maxSpeed\": -3", "maxSpeed: must be above 0, not -3")]
    [InlineData("\"maxSpeed\": 0", "maxSpeed: must be above 0, not 0")]
    [InlineData("\"acceleration\": -1", "acceleration: must not be below 0, not -1")]
    [InlineData("\"maxSpeed\": 0.5, \"acceleration\": 0", null)]
    public void SkateTuningWithANegativeSpeed_IsRefusedNamingTheField(string fields, string? expected)
    {
        content.Asset("Tuning", "{ \"type\": \"SkateConfig2D\", " + fields + " }");

        var tuning = game.Engine.Content.LoadAsset<SkateConfig2D>("Tuning");

        if (expected == null)
        {
            Assert.Equal(0.5f, tuning!.MaxSpeed);
            Assert.Empty(game.Errors);
        }
        else
        {
            Assert.Null(tuning);
            Assert.Equal("content/assets/Tuning.json: " + expected, Assert.Single(game.Errors));
        }
    }

    [Theory]
    [InlineData("\"kind\": \"Marble\"", "surface.kind: expected one of Plain, Concrete, Grass, Metal, Wood")]
    [InlineData("\"kind\": \"Wood\", \"cell\": 0.01", "surface.cell: must be from 0.25 to 100, not 0.01")]
    [InlineData("\"kind\": \"Grass\", \"variation\": 2", "surface.variation: must be from 0 to 0.5, not 2")]
    [InlineData("\"kind\": \"Concrete\", \"edge\": -1.5", "surface.edge: must be from -1 to 1, not -1.5")]
    [InlineData("\"kind\": \"Metal\", \"edgeWidth\": 0", "surface.edgeWidth: must be from 0.01 to 1, not 0")]
    [InlineData("\"kind\": \"Concrete\", \"cell\": 3, \"edge\": 0.3", null)]
    public void MaterialWithABadSurface_IsRefusedNamingTheField(string fields, string? expected)
    {
        content.Asset("Stone", "{ \"type\": \"MaterialAsset\", \"surface\": { " + fields + " } }");

        var material = game.Engine.Content.LoadAsset<MaterialAsset>("Stone");

        if (expected == null)
        {
            // Comparing the three values as one tuple shows that cell 3 and edge 0.3 reached the
            // asset along with the parsed kind.
            Assert.Equal((SurfaceKind.Concrete, 3f, 0.3f), (material!.surface!.kind, material.surface.cell, material.surface.edge));
            Assert.Empty(game.Errors);
        }
        else
        {
            Assert.Null(material);
            Assert.Equal("content/assets/Stone.json: " + expected, Assert.Single(game.Errors));
        }
    }
}
