using System.Formats.Nrbf;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// A fresh data folder per test and an engine of the test's own, whose log is captured and whose career
/// progress the test plays with.
/// </summary>
public abstract class UserDataTestsBase : IDisposable
{
    private readonly Engine engine = new();

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "rollout-userdata-" + Guid.NewGuid().ToString("N"));

    /// <summary>Every log line written during the test.</summary>
    protected List<(LogLevel Level, string Message)> Lines { get; } = [];

    protected UserDataTestsBase()
    {
        Directory.CreateDirectory(Folder);
        DataFolder.Of(engine).Path = Folder;
        var log = EngineLog.Of(engine);
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    protected string SavePath => Path.Combine(Folder, "user.data");

    protected IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private void OnLine(LogLevel level, string message) => Lines.Add((level, message));

    /// <summary>A new run: the store forgets everything and reads the file again, for the same career.</summary>
    protected static void Restart()
    {
        CareerOrder career = UserData.Career ?? TestCatalogue.Career;
        UserData.ResetForTests();
        UserData.Load(career);
    }

    /// <summary>The saved file as the standard decoder sees it, read with its strict typed getters.</summary>
    protected Dictionary<string, object> ReadSaved()
    {
        using var stream = File.OpenRead(SavePath);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
        var map = new Dictionary<string, object>();
        if (!root.HasMember("KeyValuePairs"))
        {
            return map;
        }
        foreach (ClassRecord pair in ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("KeyValuePairs")!).GetArray().Cast<ClassRecord>())
        {
            string key = pair.GetString("key")!;
            map[key] = pair.GetRawValue("value") is SZArrayRecord<int> array ? array.GetArray() : pair.GetRawValue("value")!;
        }
        return map;
    }

    protected sealed class ScriptedRandom(Func<int, int, int, int> pick) : IRandomSource
    {
        private int draws;

        public int NextInt(int minInclusive, int maxExclusive) => pick(draws++, minInclusive, maxExclusive);

        public float NextUnit() => 0f;
    }

    protected static IRandomSource AlwaysLowest => new ScriptedRandom((_, min, _) => min);

    /// <summary>Plays <paramref name="count"/> career levels as the game does: named, counter read by the HUD, finished.</summary>
    protected static List<string> PlayLevels(int count)
    {
        var played = new List<string>();
        for (int i = 0; i < count; i++)
        {
            played.Add(UserData.GetCurrentCareerLevel());
            UserData.GetLevelCounter();
            UserData.FinishCareerLevel();
        }
        return played;
    }

    protected static int[] Queue => (int[])UserData.Map!["LevelsQueue"];
}
