/*
 * Checks the life of a MonoSingleton through a fixture component: registering, turning a duplicate
 * away, counting as absent once destroyed, and surviving a scene switch or not. Three small scenes
 * feed a GameHarness, and the results are read from the fixture's static members.
 */
using Rollout.Flow;

namespace Rollout.Tests;

public class SingletonTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public SingletonTests()
    {
        // Only Keeper is marked to survive. Plain holds no singleton, so one found after switching
        // to it must come from the scene before.
        content
            .Scene("Start", """{ "objects": [ { "name": "Keeper", "components": [ { "type": "FixtureSingleton", "survive": true } ] } ] }""")
            .Scene("Level", """{ "objects": [ { "name": "Local", "components": [ { "type": "FixtureSingleton" } ] } ] }""")
            .Scene("Plain", """{ "objects": [ { "name": "Nothing" } ] }""");
        game = new GameHarness(content.Root, FixtureTypes.Registry());
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Instance_RegistersWhenCreated_BeforeAnyFirstFrame()
    {
        game.Engine.Scenes.LoadNow("Level");
        Assert.True(FixtureSingleton.Exists);
        Assert.Equal("Local", FixtureSingleton.I.SceneObject.Name);
        Assert.Equal(1, FixtureSingleton.Constructed);
    }

    [Fact]
    public void Duplicate_IsRejectedWithTheError_AndTheLiveInstanceStaysRegistered()
    {
        game.Engine.Scenes.LoadNow("Level");
        var first = FixtureSingleton.I;
        var extra = game.Engine.CreateObject("Extra");
        // The error is logged during this call, but the removal is checked only after a frame has
        // run.
        var duplicate = extra.AddComponent<FixtureSingleton>();
        Assert.Equal(MonoSingleton<FixtureSingleton>.DuplicateMessage, Assert.Single(game.Errors));
        game.Frames(1);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(extra.IsDestroyed); // the component only, not its object
        Assert.Same(first, FixtureSingleton.I);
        Assert.True(FixtureSingleton.Exists);
        // The rejected component counts neither as constructed nor, after its removal, as
        // disposed, so both counters speak of the registered instance alone.
        Assert.Equal(1, FixtureSingleton.Constructed);
        Assert.Equal(0, FixtureSingleton.Disposed);
    }

    [Fact]
    public void DestroyedInstance_CountsAsAbsent_AndANewOneRegisters()
    {
        game.Engine.Scenes.LoadNow("Level");
        game.Engine.Destroy(FixtureSingleton.I.SceneObject);
        game.Frames(1);
        Assert.False(FixtureSingleton.Exists);
        Assert.Equal(1, FixtureSingleton.Disposed);
        game.Engine.CreateObject("Again").AddComponent<FixtureSingleton>();
        Assert.True(FixtureSingleton.Exists);
        Assert.Equal("Again", FixtureSingleton.I.SceneObject.Name);
    }

    [Theory]
    [InlineData("Start", true)]
    [InlineData("Level", false)]
    public void SceneSwitch_KeepsSurvivingSingletons_AndClearsTheScenesOwn(string first, bool survives)
    {
        game.Engine.Scenes.LoadNow(first);
        // Unlike LoadNow, whose result other tests read at once, Load is given a frame to make the
        // switch.
        game.Engine.Scenes.Load("Plain");
        game.Frames(1);
        Assert.Equal(survives, FixtureSingleton.Exists);
    }
}
