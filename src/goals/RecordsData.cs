using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollout.Goals;

/// <summary>
/// What "records.json" holds: the best time of each career level, the best of each park, and how often
/// each hint has been shown. Keyed by level name; a name the catalogue no longer lists is kept as it is.
/// </summary>
/// <remarks>Mutable on purpose: the store changes one entry and writes the whole file again.</remarks>
public sealed class RecordsData
{
    /// <summary>Per career level, its best time in seconds.</summary>
    public Dictionary<string, LevelRecord> Levels { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Per park, the best of any session there.</summary>
    public Dictionary<string, ParkRecord> Parks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Per hint (its level and hint name), how many times it has been shown.</summary>
    public Dictionary<string, int> Hints { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>A career level's record.</summary>
public sealed class LevelRecord
{
    /// <summary>Seconds from the first movement to the finish; 0 means none yet.</summary>
    public double BestTime { get; set; }
}

/// <summary>A park's records.</summary>
public sealed class ParkRecord
{
    /// <summary>The longest time in the air, in seconds.</summary>
    public double BestAirtime { get; set; }

    /// <summary>The greatest rise above the take-off, in metres.</summary>
    public double HighestJump { get; set; }

    /// <summary>The most "perfect jump!"s in one session.</summary>
    public int PerfectJumps { get; set; }
}

/// <summary>
/// The records file's JSON, generated at build time: camelCase, indented. Unknown fields are ignored (a newer
/// game's file still loads); a duplicate key, a wrong type or broken JSON makes the file unreadable.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(RecordsData))]
internal sealed partial class RecordsJson : JsonSerializerContext;
