using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Goals;

/// <summary>
/// "records.json" in the data folder, beside the career's save and never inside it: best times, park records
/// and hint counts. Read at the engine's first use, written whole after every change through
/// <see cref="DataFile"/>; an unreadable file is kept aside as "records.json.corrupt-&lt;time&gt;" with one
/// error line and the records start empty.
/// </summary>
/// <remarks>
/// One per engine (<see cref="Of"/>). Main thread only. A record of a level the catalogue no longer lists
/// stays in the file: a level taken out for a while keeps its best time. A save that fails is one error line
/// for the run; the records still count in memory.
/// </remarks>
public sealed class RecordsStore
{
    public const string FileName = "records.json";

    /// <summary>Far above any real records file (a few hundred bytes per level).</summary>
    internal const int MaxFileBytes = 1024 * 1024;

    private readonly DataFile file;
    private bool saveFailureLogged;

    public RecordsStore(string filePath)
    {
        FilePath = filePath;
        file = new DataFile(filePath, MaxFileBytes);
        Data = file.Load(Decode, "records file", "the records start empty", Log.Error) ?? new RecordsData();
    }

    public string FilePath { get; }

    public RecordsData Data { get; }

    /// <summary>The records of <paramref name="engine"/>, read from its data folder at the first call.</summary>
    public static RecordsStore Of(Engine engine) =>
        engine.Services.GetOrAdd(() => new RecordsStore(DataFolder.Of(engine).PathOf(FileName)));

    /// <summary>The level's best time in seconds, or null when it has none.</summary>
    public double? BestTime(string level) =>
        Data.Levels.TryGetValue(level, out var record) && record.BestTime > 0 ? record.BestTime : null;

    /// <summary>Keeps <paramref name="seconds"/> as the level's best when it beats the old one (or there was none); true then.</summary>
    public bool OfferTime(string level, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds) || BestTime(level) is { } best && best <= seconds)
        {
            return false;
        }
        Data.Levels[level] = new LevelRecord { BestTime = seconds };
        Save();
        return true;
    }

    /// <summary>The park's records; a new, empty one for a park without any.</summary>
    public ParkRecord Park(string park) => Data.Parks.TryGetValue(park, out var record) ? record : new ParkRecord();

    /// <summary>Raises the park's records to a session's where it did better; saves when anything changed.</summary>
    public void OfferPark(string park, double airtime, double height, int perfectJumps)
    {
        var old = Park(park);
        var next = new ParkRecord
        {
            BestAirtime = Math.Max(old.BestAirtime, airtime),
            HighestJump = Math.Max(old.HighestJump, height),
            PerfectJumps = Math.Max(old.PerfectJumps, perfectJumps),
        };
        if (next.BestAirtime == old.BestAirtime && next.HighestJump == old.HighestJump && next.PerfectJumps == old.PerfectJumps
            && Data.Parks.ContainsKey(park))
        {
            return;
        }
        Data.Parks[park] = next;
        Save();
    }

    /// <summary>How many times the hint has been shown.</summary>
    public int HintShown(string hint) => Data.Hints.GetValueOrDefault(hint);

    /// <summary>Counts one more showing of the hint and saves.</summary>
    public void CountHint(string hint)
    {
        Data.Hints[hint] = HintShown(hint) + 1;
        Save();
    }

    private static RecordsData Decode(byte[] bytes)
    {
        RecordsData data;
        try
        {
            data = JsonSerializer.Deserialize(bytes, RecordsJson.Default.RecordsData)
                ?? throw new InvalidDataException("it holds null instead of the records");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        // A null map or entry ("levels": null) reads as nothing recorded, never as a crash later.
        data.Levels = Clean(data.Levels);
        data.Parks = Clean(data.Parks);
        data.Hints = data.Hints is null ? new(StringComparer.Ordinal) : new(data.Hints, StringComparer.Ordinal);
        foreach (var (name, record) in data.Levels)
        {
            if (!double.IsFinite(record.BestTime) || record.BestTime < 0)
            {
                throw new InvalidDataException("the best time of " + name + " is not a time");
            }
        }
        return data;
    }

    private static Dictionary<string, T> Clean<T>(Dictionary<string, T>? table) where T : class =>
        table is null ? new(StringComparer.Ordinal) : table.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    private void Save()
    {
        // While another game holds the data folder, the records count for this run only.
        if (PersistentData.WritesOff || file.WritesBlocked)
        {
            return;
        }
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Data, RecordsJson.Default.RecordsData);
        if (!file.TryReplace(bytes, out string? problem) && !saveFailureLogged)
        {
            saveFailureLogged = true;
            Log.Error("Cannot save the records to " + FilePath + ": " + problem + ". They count for this run only.");
        }
    }
}
