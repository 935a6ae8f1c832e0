/*
 * Checks the save file writer and reader against references that do not share their mistakes. The
 * writer's bytes are compared with files spelled out in SaveFileFixtures and decoded with
 * System.Formats.Nrbf; a round trip then ties writer and reader together, which alone would miss
 * an error both make alike. The reader also gets fixture files that differ from the writer's
 * output, some to accept and some to refuse. The fixtures' defaults are the writer's expected
 * bytes, so changing a default changes what the writer must produce.
 */
using System.Formats.Nrbf;
using Rollout.Flow;
using static Rollout.Tests.SaveFileFixtures;

namespace Rollout.Tests;

public sealed class SaveFileCodecTests
{
    /// <summary>
    /// Insertion order matters: the writer emits pairs in the map's order and CareerFile lists the
    /// same keys in that order, so swapping two lines here would break the byte comparison.
    /// </summary>
    private static Dictionary<string, object> CareerMap(int[] queue, int index, int counter) => new()
    {
        ["LevelsQueue"] = queue,
        ["CurrentLevelIndex"] = index,
        ["LevelCounter"] = counter,
    };

    [Fact]
    public void Writer_EmptyMap_IsTheNeverFilledDictionaryRecordForRecord()
    {
        byte[] written = SaveFileWriter.Encode(new Dictionary<string, object>());

        // With no entries the fixture writes Version and HashSize as 0 and leaves KeyValuePairs
        // out, so the writer must declare three members, not four with an empty array.
        Assert.Equal(Dictionary(), written);
    }

    [Fact]
    public void Writer_CareerMap_EmbedsPairsWithNegativeIdsAndQueueAfterEntries()
    {
        byte[] written = SaveFileWriter.Encode(CareerMap([0, 1, 2, 3, 4, 5, 6, 7], 0, 1));

        // Ids in writing order: dictionary 1, comparer 2, entries 3, pair -4, its key 5, the queue 6
        // (taken at its reference), pair -7, key 8, pair -9, key 10.
        Assert.Equal(CareerFile([0, 1, 2, 3, 4, 5, 6, 7], 0, 1), written);
    }

    [Fact]
    public void Writer_Output_DecodesWithTheStandardDecoderAsTheDictionaryTypes()
    {
        byte[] written = SaveFileWriter.Encode(CareerMap([3, 4, 5, 6, 7, 2], 5, 14));

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(written));
        Assert.True(root.TypeNameMatches(typeof(Dictionary<string, object>)));
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], root.MemberNames);
        // Both numbers are 3 for different reasons: Version counts the three insertions, while
        // HashSize is the smallest table, which holds up to three entries.
        Assert.Equal(3, root.GetInt32("Version"));
        Assert.Equal(3, root.GetInt32("HashSize"));
        Assert.Equal("System.Collections.Generic.InternalStringComparer", root.GetClassRecord("Comparer")!.TypeName.FullName);

        // The pairs come back as records, not KeyValuePair objects, because the decoder does not
        // instantiate the types a file names; hence the checks by type name and member name.
        var entries = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("KeyValuePairs")!;
        ClassRecord[] pairs = entries.GetArray().Cast<ClassRecord>().ToArray();
        Assert.All(pairs, pair => Assert.True(pair.TypeNameMatches(typeof(KeyValuePair<string, object>))));
        Assert.Equal(["LevelsQueue", "CurrentLevelIndex", "LevelCounter"], pairs.Select(p => p.GetString("key")));
        Assert.Equal([3, 4, 5, 6, 7, 2], ((SZArrayRecord<int>)pairs[0].GetArrayRecord("value")!).GetArray());
        Assert.Equal(5, pairs[1].GetRawValue("value"));
        Assert.Equal(14, pairs[2].GetRawValue("value"));
    }

    /// <summary>
    /// 0 has no entries member, and 3 and 4 lie on either side of the table's growth from 3 to 7.
    /// </summary>
    public static TheoryData<int> MapSizes => new() { 0, 1, 3, 4, 20 };

    [Theory]
    [MemberData(nameof(MapSizes))]
    public void Writer_ThenReader_GiveBackTheMapInItsOrder(int size)
    {
        var map = new Dictionary<string, object>();
        // Size 4 gives k4é = -7, k3é = [-1, 0], k2é = 1993 and k1é = [-3, -2, -1, 0]: even steps
        // store a number, odd ones an array.
        for (int i = 0; i < size; i++)
        {
            // Keys out of alphabetical order and non-ASCII text, so order and UTF-8 both show.
            map[$"k{size - i}é"] = i % 2 == 0 ? i * 1000 - 7 : Enumerable.Range(-i, i + 1).ToArray();
        }

        Assert.True(SaveFileReader.TryDecode(SaveFileWriter.Encode(map), out Dictionary<string, object>? read, out string? problem), problem);

        // Compares the keys in sequence. A Dictionary without removals enumerates in insertion
        // order, so a reader that reordered the pairs would fail here.
        Assert.Equal(map.Keys, read.Keys);
        foreach ((string key, object value) in map)
        {
            Assert.Equal(value, read[key]);
        }
    }

    /// <summary>
    /// The cases sit at the limits of each table. One entry too many doubles the size and rounds it
    /// up to a prime from the runtime's table: 3 gives 6, then 7; 7 gives 14, then 17; 17 gives 34,
    /// then 37.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(7, 7)]
    [InlineData(8, 17)]
    [InlineData(18, 37)]
    public void HashSize_FollowsTheDictionaryGrowth(int count, int hashSize) =>
        Assert.Equal(hashSize, SaveFileWriter.HashSizeFor(count));

    [Fact]
    public void Writer_ValueOfAnotherType_IsAProgrammingError()
    {
        // The L suffix boxes a long, which the compiler accepts in a map of objects, so the writer
        // has to check at run time. Assert.Throws wants exactly ArgumentException, not a derived
        // type.
        var map = new Dictionary<string, object> { ["LevelCounter"] = 3L };

        Assert.Throws<ArgumentException>(() => SaveFileWriter.Encode(map));
    }

    /// <summary>What other conforming writers may produce, with the map each must read as.</summary>
    public static TheoryData<string, byte[], Dictionary<string, object>> StandardVariants => new()
    {
        {
            "other ids, positive pair ids",
            Dictionary(new Shape { DictionaryId = 17, ComparerId = 90, EntriesId = 40, PositivePairIds = true },
                ("LevelsQueue", new Int32Array([0, 1, 2, 3, 4, 5, 6, 7])), ("CurrentLevelIndex", new Int32Value(4))),
            new() { ["LevelsQueue"] = new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, ["CurrentLevelIndex"] = 4 }
        },
        {
            "a high change count and a bigger table",
            Dictionary(new Shape { Version = 57, HashSize = 7 }, ("LevelCounter", new Int32Value(9))),
            new() { ["LevelCounter"] = 9 }
        },
        {
            "the generic comparer",
            Dictionary(new Shape { ComparerName = GenericComparer }, ("LevelCounter", new Int32Value(2))),
            new() { ["LevelCounter"] = 2 }
        },
        {
            "the counter before the queue",
            Dictionary(("LevelCounter", new Int32Value(12)), ("CurrentLevelIndex", new Int32Value(3)), ("LevelsQueue", new Int32Array([7, 2, 5, 3, 6, 4]))),
            new() { ["LevelCounter"] = 12, ["CurrentLevelIndex"] = 3, ["LevelsQueue"] = new[] { 7, 2, 5, 3, 6, 4 } }
        },
        {
            "a cleared map: HashSize kept, no entries",
            Dictionary(new Shape { Version = 4, HashSize = 3, WithEntriesMember = true }),
            new()
        },
    };

    [Theory]
    [MemberData(nameof(StandardVariants))]
    public void Reader_AcceptsWhatTheFormatAllows(string variant, byte[] file, Dictionary<string, object> expected)
    {
        Assert.True(SaveFileReader.TryDecode(file, out Dictionary<string, object>? read, out string? problem), $"{variant}: {problem}");

        // Sorted on both sides: unlike the round trip, this asks only for the same keys, in
        // whatever order the reader returns them.
        Assert.Equal(expected.Keys.Order(), read.Keys.Order());
        foreach ((string key, object value) in expected)
        {
            Assert.Equal(value, read[key]);
        }
    }

    /// <summary>Damage the reader itself must refuse, with the member or key the message must name.</summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "an Int64 index", Dictionary(("CurrentLevelIndex", new Int64Value(3))), "\"CurrentLevelIndex\" holds a value of type Int64" },
        { "a string queue", Dictionary(("LevelsQueue", new StringValue("0,1,2"))), "\"LevelsQueue\" holds a string" },
        { "an Int64 queue", Dictionary(("LevelsQueue", new Int64Array([0, 1]))), "\"LevelsQueue\" holds an ArraySinglePrimitive record, not" },
        { "a null counter", Dictionary(("LevelCounter", new NullValue())), "\"LevelCounter\" holds null" },
        { "a key twice", Dictionary(("LevelCounter", new Int32Value(1)), ("LevelCounter", new Int32Value(2))), "appears twice" },
        { "entries under a zero HashSize", Dictionary(new Shape { HashSize = 0 }, ("LevelCounter", new Int32Value(1))), "\"HashSize\" is 0" },
        { "a table without entries", Dictionary(new Shape { HashSize = 3, WithEntriesMember = false }), "\"KeyValuePairs\" is missing" },
        { "a negative HashSize", Dictionary(new Shape { HashSize = -3 }, ("LevelCounter", new Int32Value(1))), "\"HashSize\"" },
        { "a dangling reference", Dictionary(("LevelsQueue", new DanglingReference(99))), "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Reader_RefusesWrongContent_NamingWhatIsWrong(string variant, byte[] file, string named)
    {
        // Refusing means returning false with a message. An exception escaping TryDecode would
        // fail the test, and so would a null problem in the next check.
        Assert.False(SaveFileReader.TryDecode(file, out _, out string? problem), variant);
        Assert.Contains(named, problem);
    }
}
