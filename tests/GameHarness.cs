using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// A headless engine for one test: its own data folder, the log captured instead of printed, a fixed
/// frame duration. Runs the real content by default, or a content folder of the test's own.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public GameHarness(string? contentRoot = null, TypeRegistry? registry = null, float frameDuration = 1f / 60f)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "rollout-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        registry ??= GameTypes.CreateRegistry();
        GameTypes.DefineLayers();
        Engine = new Engine(new ContentStore(contentRoot ?? ContentStore.FindContentRoot(), registry))
        {
            FixedFrameDuration = frameDuration,
        };
        DataFolder.Of(Engine).Path = DataDir;
        Log = EngineLog.Of(Engine);
        Log.EchoToConsole = false;
        Log.LineWritten += OnLine;
        GameRandom.Seed(1234);
    }

    public Engine Engine { get; }

    /// <summary>The engine's log; the harness captures its lines instead of printing them.</summary>
    public EngineLog Log { get; }

    public string DataDir { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public bool Logged(string message) => Lines.Any(l => l.Message == message);

    public void ClearLog()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="limit"/> frames pass first.</summary>
    public bool RunUntil(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return true;
            }
            Engine.RunFrame();
        }
        return done();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void OnLine(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }
}

/// <summary>A content folder of a test's own, written to a temporary directory.</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "rollout-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "assets"));
    }

    public string Root { get; }

    public FixtureContent Scene(string name, string json) => Write("scenes", name, json);

    public FixtureContent Template(string name, string json) => Write("templates", name, json);

    public FixtureContent Asset(string name, string json) => Write("assets", name, json);

    /// <summary>The level catalogue, for a folder whose scenes a level manager will start.</summary>
    public FixtureContent Catalogue(string json)
    {
        File.WriteAllText(Path.Combine(Root, LevelCatalogue.FileName), json);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private FixtureContent Write(string folder, string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, folder, name + ".json"), json);
        return this;
    }
}
