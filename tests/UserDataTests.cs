using System.Formats.Nrbf;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using static Rollout.Tests.SaveFileFixtures;

namespace Rollout.Tests;

public sealed class UserDataTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-userdata-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly IRandomSource randomWas = GameRandom.Source;
    private readonly string folderWas = PersistentData.Folder;
    private readonly bool echoWas = Log.EchoToConsole;

    public UserDataTests()
    {
        Directory.CreateDirectory(folder);
        PersistentData.Folder = folder;
        UserData.ResetForTests();
        Log.EchoToConsole = false;
        Log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.EchoToConsole = echoWas;
        GameRandom.Source = randomWas;
        PersistentData.Folder = folderWas;
        UserData.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    private string SavePath => Path.Combine(folder, "user.data");

    private IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private void OnLine(LogLevel level, string message) => lines.Add((level, message));

    /// <summary>A new run: the static store forgets everything and reads the file again.</summary>
    private static void Restart()
    {
        UserData.ResetForTests();
        UserData.Load();
    }

    /// <summary>The saved file as the standard decoder sees it, read with its strict typed getters.</summary>
    private Dictionary<string, object> ReadSaved()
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

    private sealed class ScriptedRandom(Func<int, int, int, int> pick) : IRandomSource
    {
        private int draws;

        public int NextInt(int minInclusive, int maxExclusive) => pick(draws++, minInclusive, maxExclusive);

        public float NextUnit() => 0f;
    }

    private static IRandomSource AlwaysLowest => new ScriptedRandom((_, min, _) => min);

    private static IRandomSource AlwaysHighest => new ScriptedRandom((_, _, max) => max - 1);

    /// <summary>Plays the career from a fresh store: each level read by the HUD, then finished.</summary>
    private static List<string> PlayLevels(int count)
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

    private static int[] Queue => (int[])UserData.Map!["LevelsQueue"];

    // ---- First run and career start

    [Fact]
    public void Load_WithoutFile_SavesTheNeverFilledDictionaryWithThreeMembers()
    {
        UserData.Load();

        Assert.Empty(UserData.Map!);
        using var stream = File.OpenRead(SavePath);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.True(root.TypeNameMatches(typeof(Dictionary<string, object>)));
        Assert.Equal(["Version", "Comparer", "HashSize"], root.MemberNames);
        Assert.Equal(0, root.GetInt32("HashSize"));
        Assert.Equal(InternalComparer, root.GetClassRecord("Comparer")!.TypeName.FullName);
        Assert.Empty(lines);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void GetCurrentCareerLevel_FirstCall_StartsTheFirstCycleAndSavesIt()
    {
        UserData.Load();

        Assert.Equal("career_level_0", UserData.GetCurrentCareerLevel());

        Dictionary<string, object> saved = ReadSaved();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], (int[])saved["LevelsQueue"]);
        Assert.Equal(0, saved["CurrentLevelIndex"]);
        Assert.Equal("career_level_0", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void UsingTheStore_BeforeLoad_IsAProgrammingError() =>
        Assert.Throws<InvalidOperationException>(UserData.GetCurrentCareerLevel);

    // ---- Play order

    [Fact]
    public void FirstCycle_PlaysEveryLevelInOrder_ThenLowestDrawsStartTheNextCycleWithLevel3()
    {
        GameRandom.Source = AlwaysLowest;
        UserData.Load();

        List<string> played = PlayLevels(8);

        Assert.Equal(Enumerable.Range(0, 8).Select(n => "career_level_" + n), played);
        // Lowest draws shuffle [2..7] into [3, 4, 5, 6, 7, 2]; 3 is not the 7 that ended the cycle, so no swap.
        Assert.Equal([3, 4, 5, 6, 7, 2], Queue);
        Assert.Equal(0, UserData.Map!["CurrentLevelIndex"]);
        Assert.Equal("career_level_3", UserData.GetCurrentCareerLevel());
        Assert.Equal([3, 4, 5, 6, 7, 2], (int[])ReadSaved()["LevelsQueue"]);
    }

    public static TheoryData<string, Func<int, int, int, int>, int[]> CycleEndingWithLevel2 => new()
    {
        // Highest draws leave [2..7] as it is; 2 ended the cycle, so the first item is swapped: with the
        // lowest draw, with position 1.
        { "highest, then lowest for the swap", (draw, min, max) => draw < 5 ? max - 1 : min, [3, 2, 4, 5, 6, 7] },
        { "always highest", (_, _, max) => max - 1, [7, 3, 4, 5, 6, 2] },
    };

    [Theory]
    [MemberData(nameof(CycleEndingWithLevel2))]
    public void NewCycle_StartingWithTheLevelThatEndedTheLastOne_SwapsItsFirstItem(string draws, Func<int, int, int, int> pick, int[] expected)
    {
        GameRandom.Source = AlwaysLowest;
        UserData.Load();
        PlayLevels(8);
        PlayLevels(5);
        Assert.Equal("career_level_2", UserData.GetCurrentCareerLevel());

        GameRandom.Source = new ScriptedRandom(pick);
        PlayLevels(1);

        Assert.True(expected.SequenceEqual(Queue), draws);
        Assert.Equal($"career_level_{expected[0]}", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void LaterCycles_AreShuffledNonTutorialLevels_NeverRepeatingAcrossTheSeam()
    {
        GameRandom.Seed(20240611);
        UserData.Load();

        List<int> played = PlayLevels(8 + 6 * 200).Select(name => int.Parse(name["career_level_".Length..])).ToList();

        Assert.Equal(Enumerable.Range(0, 8), played.Take(8));
        var cycles = played.Skip(8).Chunk(6).ToList();
        Assert.All(cycles, cycle => Assert.Equal([2, 3, 4, 5, 6, 7], cycle.Order()));
        Assert.NotEqual(7, cycles[0][0]);
        for (int c = 1; c < cycles.Count; c++)
        {
            Assert.NotEqual(cycles[c - 1][5], cycles[c][0]);
        }
        // Shuffled for real: more than a handful of distinct orders turn up.
        Assert.True(cycles.Select(cycle => string.Join(",", cycle)).Distinct().Count() > 100);
    }

    // ---- Counter

    [Fact]
    public void LevelCounter_CountsFinishedLevels_AcrossRuns()
    {
        UserData.Load();
        Assert.Equal(1, UserData.GetLevelCounter());

        PlayLevels(3);
        Restart();

        Assert.Equal(4, UserData.GetLevelCounter());
        Assert.Equal("career_level_3", UserData.GetCurrentCareerLevel());
        PlayLevels(10);
        Restart();
        Assert.Equal(14, UserData.GetLevelCounter());
        Assert.Empty(lines);
    }

    [Fact]
    public void GetLevelCounter_WithoutTheKey_AddsItInMemoryOnly()
    {
        UserData.Load();
        UserData.GetCurrentCareerLevel();
        byte[] before = File.ReadAllBytes(SavePath);

        Assert.Equal(1, UserData.GetLevelCounter());

        Assert.Equal(1, UserData.Map!["LevelCounter"]);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        UserData.Save();
        Assert.Equal(1, ReadSaved()["LevelCounter"]);
    }

    [Fact]
    public void FinishCareerLevel_WithoutCounterOrPlayOrder_CountsTheLevelAndLeavesTheOrderUnstarted()
    {
        UserData.Load();

        UserData.FinishCareerLevel();

        Assert.Equal(2, UserData.GetLevelCounter());
        Assert.False(UserData.Map!.ContainsKey("LevelsQueue"));
        Assert.Equal(2, ReadSaved()["LevelCounter"]);
        Assert.Equal("career_level_0", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void Reset_ForgetsTheProgressAndSavesTheEmptyMap()
    {
        UserData.Load();
        PlayLevels(3);

        UserData.Reset();

        Assert.Empty(UserData.Map!);
        Assert.Empty(ReadSaved());
        Restart();
        Assert.Equal(1, UserData.GetLevelCounter());
    }

    [Fact]
    public void Load_FileFromAnotherWriter_IsUsedAsItIs()
    {
        File.WriteAllBytes(SavePath, Dictionary(new Shape { DictionaryId = 50, PositivePairIds = true, Version = 40, HashSize = 7 },
            ("LevelCounter", new Int32Value(30)), ("CurrentLevelIndex", new Int32Value(2)), ("LevelsQueue", new Int32Array([6, 3, 7, 2, 5, 4]))));

        UserData.Load();

        Assert.Equal("career_level_7", UserData.GetCurrentCareerLevel());
        Assert.Equal(30, UserData.GetLevelCounter());
        Assert.Empty(lines);
    }

    // ---- Bad files

    private static byte[] ValidCareerFile => Career([3, 4, 5, 6, 7, 2], 5, 14);

    private static byte[] Patched(byte[] file, byte[] find, byte[] replace)
    {
        int at = file.AsSpan().IndexOf(find);
        Assert.True(at >= 0);
        return [.. file[..at], .. replace, .. file[(at + find.Length)..]];
    }

    private static byte[] Int32Bytes(int value) => BitConverter.GetBytes(value);

    public static TheoryData<string, byte[], string> HostileFiles()
    {
        var random = new Random(7);
        byte[] noise = new byte[300];
        random.NextBytes(noise);
        byte[] headerThenNoise = [.. ValidCareerFile[..17], .. noise];
        byte[] career = ValidCareerFile;
        return new()
        {
            { "empty", [], "" },
            { "random bytes", noise, "" },
            { "a header, then random bytes", headerThenNoise, "" },
            { "larger than any save file", [.. career, .. new byte[SaveFileStore.MaxFileBytes]], "bytes long" },
            { "queue declares 2^31-1 numbers", Dictionary(("LevelsQueue", new Int32Array([0, 1], int.MaxValue)), ("CurrentLevelIndex", new Int32Value(0))), "" },
            { "queue declares a negative length", Dictionary(("LevelsQueue", new Int32Array([0, 1], -5)), ("CurrentLevelIndex", new Int32Value(0))), "" },
            { "entries declare 2^31-1 pairs", Dictionary(new Shape { DeclaredEntries = int.MaxValue }, ("LevelCounter", new Int32Value(1))), "" },
            {
                "entries padded out with a huge run of nulls",
                [.. Dictionary(new Shape { DeclaredEntries = 0x7FFF_FFF0 }, ("LevelCounter", new Int32Value(1)))[..^1],
                    14, .. Int32Bytes(0x7FFF_FFEF), 11],
                ""
            },
            { "a string of negative length", Patched(career, [11, .. "LevelsQueue"u8], [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. "LevelsQueue"u8]), "" },
            { "a string length of six bytes", Patched(career, [11, .. "LevelsQueue"u8], [0x80, 0x80, 0x80, 0x80, 0x80, 0x01, .. "LevelsQueue"u8]), "" },
            { "a string claiming 2 GB", Patched(career, [11, .. "LevelsQueue"u8], [0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. "LevelsQueue"u8]), "" },
            { "root is an Int32 array", new RecordWriter().Header(1).Byte(15).Int32(1).Int32(2).Byte(8).Int32(4).Int32(5).Byte(11).ToArray(), "not a dictionary" },
            { "root is a string", new RecordWriter().Header(1).Byte(6).Int32(1).Text("career_level_3").Byte(11).ToArray(), "not a dictionary" },
            {
                "root is a class without a table",
                new RecordWriter().Header(1).Byte(4).Int32(1).Text("System.Version").Int32(1).Text("_Major").Byte(0).Byte(8).Int32(4).Byte(11).ToArray(),
                "not a dictionary"
            },
            { "index stored as Int64", Dictionary(("LevelsQueue", new Int32Array([0, 1, 2, 3, 4, 5, 6, 7])), ("CurrentLevelIndex", new Int64Value(2))), "\"CurrentLevelIndex\"" },
            { "counter stored as Int64", Dictionary(("LevelCounter", new Int64Value(2))), "\"LevelCounter\"" },
            { "queue stored as a string", Dictionary(("LevelsQueue", new StringValue("0,1,2,3,4,5,6,7")), ("CurrentLevelIndex", new Int32Value(2))), "\"LevelsQueue\"" },
            { "counter stored as an array", Dictionary(("LevelCounter", new Int32Array([3]))), "\"LevelCounter\"" },
            { "queue stored as Int32", Dictionary(("LevelsQueue", new Int32Value(3)), ("CurrentLevelIndex", new Int32Value(0))), "\"LevelsQueue\"" },
            { "queue without index", Dictionary(("LevelsQueue", new Int32Array([0, 1, 2, 3, 4, 5, 6, 7]))), "together" },
            { "index past the queue", Career([2, 3, 4, 5, 6, 7], 6, 20), "\"CurrentLevelIndex\" is 6" },
            { "negative index", Career([2, 3, 4, 5, 6, 7], -1, 20), "\"CurrentLevelIndex\" is -1" },
            { "empty queue", Career([], 0, 20), "\"CurrentLevelIndex\"" },
            { "a level that does not exist", Career([2, 3, 9, 5, 6, 7], 0, 20), "holds 9" },
            { "counter below 1", Career([0, 1, 2, 3, 4, 5, 6, 7], 0, 0), "\"LevelCounter\" is 0" },
            { "a dangling queue reference", Dictionary(("LevelsQueue", new DanglingReference(77)), ("CurrentLevelIndex", new Int32Value(0))), "" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Load_BadFile_IsKeptAsideWithOneErrorAndTheCareerStartsAfresh(string variant, byte[] file, string named)
    {
        File.WriteAllBytes(SavePath, file);

        UserData.Load();

        AssertStartedAfreshWithBadFileAside(file, named, variant);
    }

    [Fact]
    public void Load_ValidFileTruncatedAtAnyLength_IsKeptAsideAndTheCareerStartsAfresh()
    {
        foreach (byte[] valid in new[] { ValidCareerFile, SaveFileWriter.Encode(new Dictionary<string, object>()) })
        {
            for (int length = 0; length < valid.Length; length++)
            {
                byte[] truncated = valid[..length];
                File.WriteAllBytes(SavePath, truncated);
                lines.Clear();

                Restart();

                AssertStartedAfreshWithBadFileAside(truncated, "", $"truncated to {length} of {valid.Length} bytes");
                foreach (string aside in Directory.GetFiles(folder, "user.data.corrupt-*"))
                {
                    File.Delete(aside);
                }
            }
        }
    }

    private void AssertStartedAfreshWithBadFileAside(byte[] file, string named, string variant)
    {
        Assert.True(UserData.Map!.Count == 0, variant);
        string error = Assert.Single(Errors);
        Assert.Contains(SavePath, error);
        Assert.Contains(named, error);
        string aside = Assert.Single(Directory.GetFiles(folder, "user.data.corrupt-*"));
        Assert.Equal(file, File.ReadAllBytes(aside));
        Assert.Contains(aside, error);
        // The fresh file is the first run's, and the career goes on from it.
        Assert.Empty(ReadSaved());
        Assert.Equal("career_level_0", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void Load_BadFilesInTheSameSecond_AreAllKept()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        for (int run = 0; run < 3; run++)
        {
            File.WriteAllBytes(SavePath, [1, 2, (byte)run]);
            UserData.ResetForTests();
            UserData.Store.Clock = () => now;
            UserData.Load();
        }

        string stem = SavePath + ".corrupt-20250304-050607";
        Assert.Equal([0], File.ReadAllBytes(stem)[2..]);
        Assert.Equal([1], File.ReadAllBytes(stem + "-2")[2..]);
        Assert.Equal([2], File.ReadAllBytes(stem + "-3")[2..]);
    }

    [Fact]
    public void Load_BadFileThatCannotBeMovedAside_IsNeverOverwritten()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        byte[] bad = [0, 1, 2, 3];
        File.WriteAllBytes(SavePath, bad);
        // A folder squatting on the aside name makes the move fail.
        Directory.CreateDirectory(SavePath + ".corrupt-20250304-050607");
        UserData.Store.Clock = () => now;

        UserData.Load();
        UserData.GetCurrentCareerLevel();
        PlayLevels(2);

        Assert.Contains("could not be moved aside", Assert.Single(Errors));
        Assert.Equal(bad, File.ReadAllBytes(SavePath));
        Assert.Equal(3, UserData.GetLevelCounter());
    }

    // ---- Saving

    public static TheoryData<string> UnwritableTargets => new() { "folder is a file", "temporary file is a folder" };

    [Theory]
    [MemberData(nameof(UnwritableTargets))]
    public void Save_Failing_LogsOneErrorAndKeepsTheProgressInMemory(string target)
    {
        UserData.Load();
        PlayLevels(2);
        byte[] saved = File.ReadAllBytes(SavePath);
        int expectedCounter = 4;
        if (target == "folder is a file")
        {
            string blocked = Path.Combine(folder, "not-a-folder");
            File.WriteAllText(blocked, "");
            PersistentData.Folder = Path.Combine(blocked, "data");
            Restart();
            lines.Clear();
            expectedCounter = 2;
        }
        else
        {
            Directory.CreateDirectory(SavePath + ".tmp");
        }

        UserData.FinishCareerLevel();

        string error = Assert.Single(Errors);
        Assert.StartsWith("Cannot save the career progress to " + UserData.FilePath + ": ", error);
        Assert.EndsWith("The progress is kept for this run only.", error);
        Assert.Equal(expectedCounter, UserData.GetLevelCounter());
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.StartsWith("career_level_", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void Save_FailingBetweenWriteAndReplace_LeavesTheOldFileIntact()
    {
        UserData.Load();
        PlayLevels(2);
        byte[] before = File.ReadAllBytes(SavePath);
        UserData.Store.BeforeReplace = () => throw new IOException("No space left on device.");

        PlayLevels(1);

        Assert.Contains("No space left on device.", Assert.Single(Errors));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(3, ReadSaved()["LevelCounter"]);
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Equal(4, UserData.GetLevelCounter());
    }

    private sealed class PowerCut : Exception;

    [Fact]
    public void Save_CutOffBetweenWriteAndReplace_NextRunReadsThePreviousProgress()
    {
        UserData.Load();
        PlayLevels(2);
        UserData.Store.BeforeReplace = () => throw new PowerCut();

        Assert.Throws<PowerCut>(UserData.FinishCareerLevel);

        // The half-done save left its temporary file behind; the next run ignores it.
        Assert.True(File.Exists(SavePath + ".tmp"));
        Restart();
        Assert.Equal(3, UserData.GetLevelCounter());
        Assert.Equal("career_level_2", UserData.GetCurrentCareerLevel());
        PlayLevels(1);
        Assert.Equal(4, ReadSaved()["LevelCounter"]);
        Assert.Empty(Errors);
    }

    // ---- Fuzz

    [Fact]
    public void Load_MutatedSaveFiles_NeverThrowsAndLeavesAUsableStore()
    {
        byte[][] seeds =
        [
            SaveFileWriter.Encode(new Dictionary<string, object>()),
            ValidCareerFile,
            Career([0, 1, 2, 3, 4, 5, 6, 7], 7, 8),
            Dictionary(new Shape { PositivePairIds = true, ComparerName = GenericComparer }, ("LevelCounter", new Int32Value(5))),
        ];
        var random = new Random(1234);
        GameRandom.Seed(99);
        int loaded = 0;

        for (int i = 0; i < 3000; i++)
        {
            byte[] file = Mutate(random, seeds[random.Next(seeds.Length)], seeds[random.Next(seeds.Length)]);
            File.WriteAllBytes(SavePath, file);

            Restart();

            // Whatever was accepted must carry the career on.
            UserData.GetCurrentCareerLevel();
            UserData.GetLevelCounter();
            UserData.FinishCareerLevel();
            bool setAside = Directory.GetFiles(folder, "user.data.corrupt-*").Length == 1;
            if (!setAside)
            {
                loaded++;
            }
            foreach (string aside in Directory.GetFiles(folder, "user.data.corrupt-*"))
            {
                File.Delete(aside);
            }
        }

        // Some mutations (a changed count, a changed level number) stay valid; most do not.
        Assert.InRange(loaded, 1, 2999);
    }

    private static byte[] Mutate(Random random, byte[] file, byte[] other)
    {
        var bytes = new List<byte>(file);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3:
                    // Splice: this file's head, another file's tail.
                    int from = random.Next(other.Length);
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other[from..]);
                    break;
                case 4 when bytes.Count >= at + 4:
                    // Extreme 32-bit values where counts, ids and lengths live.
                    int[] extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x0100_0000, 255];
                    byte[] value = BitConverter.GetBytes(extremes[random.Next(extremes.Length)]);
                    for (int k = 0; k < 4; k++)
                    {
                        bytes[at + k] = value[k];
                    }
                    break;
                case 5:
                    // High bytes before a string's length byte turn it into a varint past the 32-bit range.
                    List<int> lengths = StringLengthOffsets(bytes);
                    int before = lengths.Count > 0 ? lengths[random.Next(lengths.Count)] : at;
                    bytes.InsertRange(before, Enumerable.Repeat((byte)(random.Next(2) == 0 ? 0xFF : 0x80), 1 + random.Next(5)));
                    break;
                default:
                    if (bytes.Count > 0)
                    {
                        bytes.RemoveAt(at);
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Where a length byte is followed by that many printable characters: most likely a string's start.</summary>
    private static List<int> StringLengthOffsets(List<byte> bytes)
    {
        var offsets = new List<int>();
        for (int i = 0; i < bytes.Count; i++)
        {
            int length = bytes[i];
            if (length is 0 or >= 0x80 || i + length >= bytes.Count)
            {
                continue;
            }
            bool printable = true;
            for (int c = i + 1; c <= i + length && printable; c++)
            {
                printable = bytes[c] is >= 0x20 and < 0x7F;
            }
            if (printable)
            {
                offsets.Add(i);
            }
        }
        return offsets;
    }
}
