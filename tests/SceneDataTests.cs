/*
 * Tests how scene, asset and template JSON becomes live objects, and what is reported when it
 * can't. The constructor writes a small content folder and starts a game on it, and xUnit builds a
 * new instance for each test case, so files added by one case don't reach another. Valid content
 * is checked field by field against the Holder component. Faulty content must leave the current
 * scene in place and log an error that says where the fault is.
 */
using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Tests;

public class SceneDataTests : IDisposable
{
    /// <summary>
    /// Uses each form of reference the binding test checks: a path from a root (Level/Deck), a path
    /// relative to the owning object (./Deck), an object name that stands for its component
    /// (probe), names of an asset and a template, and an object#handler pair. Other is declared
    /// after Level, so references to it must resolve forwards.
    /// </summary>
    private const string FullScene = """
    {
      "objects": [
        { "name": "Level", "layer": "Geometry", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            { "type": "Holder", "count": 3, "speed": 2.5, "flag": true, "title": "hi", "mode": "Fast",
              "offset": [0, 1, 0], "tint": "#ff000080", "target": "Level/Deck", "targetTransform": "./Deck",
              "probe": "Other", "list": ["Other", "Level/Deck"], "entries": [{ "name": "a", "value": 1.5 }],
              "asset": "Tuning", "template": "Prop", "onClick": "Other#UIOnPressed", "secret": 9 }
          ],
          "children": [ { "name": "Deck", "active": false } ] },
        { "name": "Other", "components": [ { "type": "Probe" } ] }
      ]
    }
    """;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public SceneDataTests()
    {
        // The content has to be written before the harness is created on its root. Inside Prop the
        // target is the bare child name Cap, not Prop/Cap.
        content
            .Scene("Full", FullScene)
            .Scene("Empty", """{ "objects": [ { "name": "Lonely" } ] }""")
            .Asset("Tuning", """{ "type": "FixtureAsset", "maxSpeed": 12, "label": "fast" }""")
            .Template("Prop", """{ "name": "Prop", "components": [ { "type": "Holder", "target": "Cap" } ], "children": [ { "name": "Cap" } ] }""");
        game = new GameHarness(content.Root, FixtureTypes.Registry());
    }

    public void Dispose()
    {
        // The game goes first, as it runs on the content folder that is disposed after it.
        game.Dispose();
        content.Dispose();
    }

    [Fact]
    public void SceneFile_BindsEveryKindOfField_AndResolvesReferences()
    {
        Assert.True(game.Engine.Scenes.LoadNow("Full"));
        var level = game.Engine.Scenes.ActiveScene.Find("Level")!;
        var h = level.GetComponent<Holder>()!;
        // Deck is inactive in the file, so this lookup and the references to it below also show
        // that inactive objects can be found.
        var deck = level.Find("Deck")!;
        var other = game.Engine.Scenes.ActiveScene.Find("Other")!;

        Assert.Equal("Geometry", level.LayerName);
        Assert.Equal(new Vector3(1, 2, 3), level.Transform.Position);
        // The single number 2 in the file is spread over all three axes.
        Assert.Equal(new Vector3(2, 2, 2), level.Transform.LocalScale);
        Assert.False(deck.ActiveSelf);
        Assert.Equal((3, 2.5f, true, "hi", FixtureMode.Fast), (h.count, h.speed, h.flag, h.title, h.mode));
        Assert.Equal(new Vector3(0, 1, 0), h.offset);
        Assert.Equal(1f, h.tint.R);
        // The last two hex digits of #ff000080 are the alpha: 0x80 is 128, so 128 / 255, about
        // 0.502, compared to four decimals.
        Assert.Equal(128 / 255f, h.tint.A, 4);
        Assert.Same(deck, h.target);
        Assert.Same(deck.Transform, h.targetTransform);
        Assert.Same(other.GetComponent<Probe>(), h.probe);
        Assert.Equal([other, deck], h.list);
        Assert.Equal(1.5f, Assert.Single(h.entries).value);
        Assert.Equal((12f, "fast"), (h.asset!.maxSpeed, h.asset.label));
        // Loading the asset by name again gives the very instance the field holds, so a change
        // made through one holder is seen by all of them.
        Assert.Same(h.asset, game.Engine.Content.LoadAsset<FixtureAsset>("Tuning"));
        Assert.Equal(9f, h.Secret);

        h.onClick!.Invoke();
        // The journal is static and not cleared in this test, so only the presence of the entry is
        // checked, not the whole list.
        Assert.Contains("Other:pressed", Probe.Journal);

        var prop = h.template!.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity)!;
        var propHolder = prop.GetComponent<Holder>()!;
        // The reference must point at the Cap of this new instance, the one found under prop
        // itself.
        Assert.Same(prop.Find("Cap"), propHolder.target);
        Assert.Contains(prop, game.Engine.Scenes.ActiveScene.Roots);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SceneLoad_HappensAtTheEndOfTheFrame_KeepsSurvivors_AndRaisesBothNotifications()
    {
        game.Engine.Scenes.LoadNow("Empty");
        var keeper = game.Engine.CreateObject("Keeper");
        game.Engine.Scenes.KeepAcrossScenes(keeper);
        var events = new List<string>();
        // The handlers are attached after Empty is loaded, so only the move to Full is recorded.
        // Looking up Level inside the handler shows that the new scene is already active and
        // filled when SceneLoaded is raised.
        game.Engine.Scenes.SceneLoaded += s => events.Add("loaded " + s.Name + " " + (game.Engine.Scenes.ActiveScene.Find("Level") != null));
        game.Engine.Scenes.ActiveSceneChanged += (a, b) => events.Add("changed " + a.Name + ">" + b.Name);

        // Load only accepts the request: Lonely is still there right after it, and the swap comes
        // with the next frame. LoadNow, by contrast, has its result ready on return.
        Assert.True(game.Engine.Scenes.Load("Full"));
        Assert.NotNull(game.Engine.Scenes.ActiveScene.Find("Lonely"));
        game.Frames(1);
        Assert.Equal(["loaded Full True", "changed Empty>Full"], events);
        Assert.Null(game.Engine.Scenes.ActiveScene.Find("Lonely"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, game.Engine.Scenes.Find("Keeper"));
    }

    /// <summary>
    /// The second name would lead back to an existing file if it were joined to the scenes folder
    /// as a path, yet it must be refused like a name that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("../scenes/Empty")]
    [InlineData("")]
    public void UnknownSceneName_IsAnErrorNamingIt_AndTheSceneStays(string name)
    {
        game.Engine.Scenes.LoadNow("Empty");
        // An unknown name is refused at once by the return value; the frame that follows shows
        // that nothing was queued either.
        Assert.False(game.Engine.Scenes.Load(name));
        game.Frames(1);
        Assert.Equal("Empty", game.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(game.Errors, e => e.Contains("\"" + name + "\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs of a faulty scene and a part of the message it must give. The message starts with the
    /// path of the faulty entry, counted from zero, as in objects[0].components[0].count; text that
    /// can't be parsed gives a line number instead. The row with the missing asset pins only the
    /// path, leaving the wording after it open.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "objects[0].components[0].type: unknown component type \"Nope\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "speeed": 1 } ] } ] }""", "objects[0].components[0].speeed: unknown field \"speeed\" of Holder" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "target": "A/Missing" } ] } ] }""", "objects[0].components[0].target: no object at \"A/Missing\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "probe": "A" } ] } ] }""", "objects[0].components[0].probe: the object \"A\" has no Probe" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "count": "three" } ] } ] }""", "objects[0].components[0].count: expected a whole number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "mode": "Medium" } ] } ] }""", "objects[0].components[0].mode: expected one of Slow, Fast" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "asset": "Missing" } ] } ] }""", "objects[0].components[0].asset:" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "onClick": "A#NoHandler" } ] } ] }""", "objects[0].components[0].onClick: no component of \"A\" has a handler named \"NoHandler\"" },
        { """{ "objects": [ { "name": "A", "layer": "Lava" } ] }""", "objects[0].layer: unknown layer \"Lava\"" },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", "objects[0].colour: unknown key of an object" },
        { """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "objects[0].position: expected an array of 3 numbers" },
        { """{ "objects": [ { "name": "A" } }""", "line 1: not valid JSON" },
        { """{ "objects": [ { "name": "A", "name": "B" } ] }""", "objects[0].name: the key \"name\" appears twice in one object" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "count": 1, "count": 2 } ] } ] }""", "objects[0].components[0].count: the key \"count\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenSceneFile_IsOneErrorNamingFileAndEntry_AndTheCurrentSceneStays(string json, string expected)
    {
        content.Scene("Broken", json);
        game.Engine.Scenes.LoadNow("Empty");
        // Cleared only after Empty is loaded, so whatever the journal holds at the end must come
        // from the attempt to load Broken.
        Probe.Journal.Clear();
        // True even though the file is faulty: the scene name exists, and the fault comes out when
        // the frame carries out the load.
        Assert.True(game.Engine.Scenes.Load("Broken"));
        game.Frames(1);
        string error = Assert.Single(game.Errors);
        Assert.StartsWith("content/scenes/Broken.json: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Equal("Empty", game.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(game.Engine.Scenes.ActiveScene.Find("Lonely"));
        Assert.Empty(Probe.Journal); // nothing of the broken scene ran
    }

    [Fact]
    public void BrokenAsset_NamesTheAssetFileAndField()
    {
        content.Asset("Bad", """{ "type": "FixtureAsset", "maxSpeed": "fast" }""");
        // A failed asset load returns null and logs its error without throwing.
        Assert.Null(game.Engine.Content.LoadAsset<FixtureAsset>("Bad"));
        Assert.Equal("content/assets/Bad.json: maxSpeed: expected a number", Assert.Single(game.Errors));
    }
}
