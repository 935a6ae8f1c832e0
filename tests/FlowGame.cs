using Rollout.Analytics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// A headless game for the flow tests: the harness plus start-up services a test can make misbehave
/// (<see cref="Faults"/>, all off at first), with the remote configuration in the test's own data folder.
/// </summary>
public sealed class FlowGame : IDisposable
{
    public const string AnalyticsPrefix = "Analytics Event Log: ";

    private readonly FixtureContent? fixture;

    /// <param name="extraScenes">When given, the game runs on a content folder holding the real start and
    /// menu scenes plus these (name, JSON) scenes, standing in for levels that do not exist yet.</param>
    public FlowGame(params (string Name, string Json)[] extraScenes)
        : this(null, extraScenes)
    {
    }

    private FlowGame(string? overlay, (string Name, string Json)[] extraScenes)
    {
        string? root = null;
        if (overlay != null || extraScenes.Length > 0)
        {
            fixture = new FixtureContent();
            // The whole real content (scenes refer to templates and assets), then the overlay and the stand-ins.
            Copy(ContentStore.FindContentRoot(), fixture.Root);
            if (overlay != null)
            {
                Copy(overlay, fixture.Root);
            }
            foreach (var (name, json) in extraScenes)
            {
                fixture.Scene(name, json);
            }
            root = fixture.Root;
        }
        Harness = new GameHarness(root);
        Harness.Engine.Services.Set<ISocialSdk>(new FaultySocialSdk(Faults));
        Harness.Engine.Services.Set<IRemoteConfig>(
            new FaultyRemoteConfig(new RemoteConfigService(Path.Combine(Harness.DataDir, "RemoteConfig.json")), Faults));
    }

    /// <summary>The game on the real content with the files of <paramref name="overlay"/> (a content folder's layout) added or replacing.</summary>
    public static FlowGame WithContent(string overlay) => new(overlay, []);

    public GameHarness Harness { get; }

    /// <summary>How this game's start-up services misbehave; all off until a test sets one.</summary>
    public StartupFaults Faults { get; } = new();

    /// <summary>Takes a scene out of this game's own content folder, for a level whose scene is missing.</summary>
    public void RemoveScene(string name)
    {
        Assert.NotNull(fixture);
        File.Delete(Path.Combine(fixture.Root, "scenes", name + ".json"));
    }

    public Engine Engine => Harness.Engine;

    public string DataDir => Harness.DataDir;

    public string SceneName => Engine.Scenes.ActiveScene.Name;

    public IEnumerable<string> AnalyticsLines => Harness.Infos.Where(l => l.StartsWith(AnalyticsPrefix, StringComparison.Ordinal));

    /// <summary>An empty scene, enough to stand in for a level.</summary>
    public static (string, string) EmptyScene(string name) => (name, "{ \"objects\": [ { \"name\": \"Level\" } ] }");

    /// <summary>Loads the start scene; its start-up runs with the first frame.</summary>
    public EntryPoint LoadStart()
    {
        Assert.True(Engine.Scenes.LoadNow("Start"));
        return Find<EntryPoint>("EntryPoint");
    }

    /// <summary>Runs the start-up into the main menu and waits for the services to settle, so no late line follows.</summary>
    public void StartToMenu()
    {
        var entry = LoadStart();
        Assert.True(RunToScene("MainMenu", 60), "the main menu was not reached within 60 frames");
        Settle(entry);
        Harness.ClearLog();
    }

    public static void Settle(EntryPoint entry) => Assert.True(entry.ServicesSettled.Wait(TimeSpan.FromSeconds(10)), "the start-up services never settled");

    public bool RunToScene(string name, int frameLimit) => Harness.RunUntil(() => SceneName == name, frameLimit);

    public void Frames(int count) => Harness.Frames(count);

    /// <summary>A scripted click from this frame on: press now, release on the next frame; then one frame for a load.</summary>
    public void Click(string uiObject)
    {
        Engine.Input.Script = InputScript.Parse(Engine.Time.FrameCount + " click " + uiObject, "test");
        Frames(3);
    }

    public T Find<T>(string objectName) where T : class =>
        Engine.Scenes.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on \"" + objectName + "\"");

    /// <summary>The analytics line the game writes for an event: its name, then "[ key : value ] " per pair.</summary>
    public static string Line(AnalyticsEvent e, params (AnalyticsParameter Key, object Value)[] parameters) =>
        AnalyticsPrefix + e + " " + string.Concat(parameters.Select(p => "[ " + p.Key + " : " + p.Value + " ] "));

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }

    public void Dispose()
    {
        Harness.Dispose();
        fixture?.Dispose();
    }
}
