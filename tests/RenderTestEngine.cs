/*
 * Sets up an Engine on a content root, runs it in fixed steps and gathers its error lines for
 * tests to inspect. A test calls Load first, then Frames to advance and Get to reach components by
 * path. Dispose ends the engine and removes the folder made for the test's own scenes.
 */
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// A headless engine over a content folder with the drawing types registered: the render fixtures
/// (tests/fixtures/render) by default, or scene files a test writes into a folder of its own.
/// Captures the log.
/// </summary>
public sealed class RenderTestEngine : IDisposable
{
    private readonly List<string> errors = [];
    /// <summary>
    /// Null when the shared fixtures are used, which tells Dispose to leave them in place.
    /// </summary>
    private readonly string? ownRoot;

    public RenderTestEngine(IReadOnlyDictionary<string, string>? scenes = null)
    {
        string root = FixtureRoot;
        if (scenes != null)
        {
            // The new Guid keeps tests running side by side out of each other's folders.
            ownRoot = Path.Combine(Path.GetTempPath(), "rollout-render-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(ownRoot, "scenes"));
            Directory.CreateDirectory(Path.Combine(ownRoot, "assets"));
            foreach (var (name, json) in scenes)
            {
                File.WriteAllText(Path.Combine(ownRoot, "scenes", name + ".json"), json);
            }
            root = ownRoot;
        }
        // The fixed step makes simulated time independent of the machine's speed: 60 frames are
        // one second.
        Engine = new Engine(new ContentStore(root, RenderTypes.RegisterTypes(new TypeRegistry()))) { FixedFrameDuration = 1f / 60f };
        var log = EngineLog.Of(Engine);
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
    }

    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "render");

    public Engine Engine { get; }

    public RenderScene Scene => RenderScene.For(Engine);

    public IReadOnlyList<string> Errors => errors;

    public bool Load(string scene) => Engine.Scenes.LoadNow(scene);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>
    /// Matches the first path segment against the root names and looks up the rest below that root:
    /// "A/B/C" finds root "A", then "B/C" under it. Throws both when no object is found and when
    /// the first one found lacks the component.
    /// </summary>
    public T Get<T>(string path) where T : class =>
        Engine.Scenes.ActiveScene.Roots.Select(r => r.Name == path.Split('/')[0] ? (path.Contains('/') ? r.Find(path[(path.IndexOf('/') + 1)..]) : r) : null)
            .FirstOrDefault(o => o != null)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            errors.Add(message);
        }
    }

    public void Dispose()
    {
        // The engine goes before the folder it was given as content is deleted.
        Engine.Dispose();
        if (ownRoot != null)
        {
            Directory.Delete(ownRoot, recursive: true);
        }
    }
}
