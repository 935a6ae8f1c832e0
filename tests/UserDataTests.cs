/*
 * Checks how career progress is ordered, counted and saved. Tests load the static UserData with a
 * career, move it on through PlayLevels, then compare the map in memory with user.data as
 * ReadSaved decodes it. Restart stands for a new run: it drops what the store holds and loads the
 * same file again. UserData and GameRandom are static, so a test that depends on draws sets the
 * source or seed before the cycle in question is made.
 */
using System.Formats.Nrbf;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using static Rollout.Tests.SaveFileFixtures;

namespace Rollout.Tests;

public sealed class UserDataTests : UserDataTestsBase
{
    // ---- First run and career start

    [Fact]
    public void Load_WithoutFile_SavesTheNeverFilledDictionaryWithThreeMembers()
    {
        UserData.Load(TestCatalogue.Career);

        Assert.Empty(UserData.Map!);
        using var stream = File.OpenRead(SavePath);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.True(root.TypeNameMatches(typeof(Dictionary<string, object>)));
        // A dictionary that never held an item has no buckets, so it serializes HashSize 0 and
        // leaves out KeyValuePairs; ReadSaved treats that missing member as an empty map.
        Assert.Equal(["Version", "Comparer", "HashSize"], root.MemberNames);
        Assert.Equal(0, root.GetInt32("HashSize"));
        Assert.Equal(InternalComparer, root.GetClassRecord("Comparer")!.TypeName.FullName);
        Assert.Empty(Lines);
        // Saving must leave no temporary file behind next to the real one.
        Assert.False(File.Exists(UserData.Store.TempPath));
    }

    /// <summary>The careers of the shipped catalogue and of the fixture's, which adds a ninth level.</summary>
    public static TheoryData<string> Careers() => TestCatalogue.Contents();

    [Theory]
    [MemberData(nameof(Careers))]
    public void GetCurrentCareerLevel_FirstCall_StartsTheFirstCycleAndSavesIt(string content)
    {
        CareerOrder career = TestCatalogue.Of(content).Career;
        UserData.Load(career);

        Assert.Equal(career.Levels[0], UserData.GetCurrentCareerLevel());

        // Read from disk with no call to Save in between, so asking for the level must itself have
        // written the new play order.
        Dictionary<string, object> saved = ReadSaved();
        Assert.Equal(career.FirstCycle(), (int[])saved["LevelsQueue"]);
        Assert.Equal(0, saved["CurrentLevelIndex"]);
        // Asking again returns the same level: only finishing a level moves the index.
        Assert.Equal(career.Levels[0], UserData.GetCurrentCareerLevel());
    }

    /// <summary>
    /// The base constructor sets up the folder and log but never calls Load, so the store has no
    /// career to answer from.
    /// </summary>
    [Fact]
    public void UsingTheStore_BeforeLoad_IsAProgrammingError() =>
        Assert.Throws<InvalidOperationException>(UserData.GetCurrentCareerLevel);

    // ---- Play order

    [Theory]
    [MemberData(nameof(Careers))]
    public void FirstCycle_PlaysEveryLevelInOrder_ThenLowestDrawsStartTheNextCycleOnePlaceOn(string content)
    {
        CareerOrder career = TestCatalogue.Of(content).Career;
        GameRandom.Source = AlwaysLowest;
        UserData.Load(career);

        // Finishing the last level of the first cycle already creates the next one, which is why
        // the queue below is the later cycle at index 0.
        List<string> played = PlayLevels(career.Count);

        Assert.Equal(career.Levels, played);
        // Lowest draws turn the later cycle one place to the left ([2..7] into [3, 4, 5, 6, 7, 2]); its new
        // first level is not the last one that ended the first cycle, so no swap.
        int[] later = career.LaterCycle();
        int[] expected = [.. later[1..], later[0]];
        // Guards the expectation itself: if these two were equal, the store would swap the first
        // item and the plain rotation would be wrong.
        Assert.NotEqual(career.FirstCycle()[^1], expected[0]);
        Assert.Equal(expected, Queue);
        Assert.Equal(0, UserData.Map!["CurrentLevelIndex"]);
        Assert.Equal(CareerOrder.NameOf(expected[0]), UserData.GetCurrentCareerLevel());
        Assert.Equal(expected, (int[])ReadSaved()["LevelsQueue"]);
    }

    /// <summary>
    /// Draws that leave the later cycle as it is, so the level that ended the cycle before (its first level,
    /// after the lowest draws' cycle) opens the new one and is swapped: with the lowest draw, with position 1;
    /// with the highest, with the last position.
    /// </summary>
    public static TheoryData<string, string, bool> CycleEndingWithItsFirstLevel() => new()
    {
        { TestCatalogue.ShippedContent, "highest, then lowest for the swap", true },
        { TestCatalogue.ShippedContent, "always highest", false },
        { TestCatalogue.NinthLevelContent, "highest, then lowest for the swap", true },
        { TestCatalogue.NinthLevelContent, "always highest", false },
    };

    [Theory]
    [MemberData(nameof(CycleEndingWithItsFirstLevel))]
    public void NewCycle_StartingWithTheLevelThatEndedTheLastOne_SwapsItsFirstItem(string content, string draws, bool lowestForTheSwap)
    {
        CareerOrder career = TestCatalogue.Of(content).Career;
        int[] later = career.LaterCycle();
        GameRandom.Source = AlwaysLowest;
        UserData.Load(career);
        PlayLevels(career.Count);
        // The lowest draws gave a rotated cycle, such as [3, 4, 5, 6, 7, 2]. Finishing all but one
        // of its levels leaves the player on 2, the first item of the unshuffled later cycle.
        PlayLevels(later.Length - 1);
        Assert.Equal(CareerOrder.NameOf(later[0]), UserData.GetCurrentCareerLevel());

        // A shuffle of n levels draws n - 1 times; the swap draws once more.
        GameRandom.Source = new ScriptedRandom((draw, min, max) => draw < later.Length - 1 || !lowestForTheSwap ? max - 1 : min);
        PlayLevels(1);

        int[] expected = [.. later];
        // For [2, 3, 4, 5, 6, 7] the lowest swap gives [3, 2, 4, 5, 6, 7] and the highest gives
        // [7, 3, 4, 5, 6, 2].
        int swapWith = lowestForTheSwap ? 1 : later.Length - 1;
        (expected[0], expected[swapWith]) = (expected[swapWith], expected[0]);
        Assert.True(expected.SequenceEqual(Queue), draws);
        Assert.Equal(CareerOrder.NameOf(expected[0]), UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void LaterCycles_AreShuffledNonTutorialLevels_NeverRepeatingAcrossTheSeam()
    {
        CareerOrder career = TestCatalogue.Career;
        int[] later = career.LaterCycle();
        // A fixed seed keeps the 200 shuffled cycles the same from run to run, so a failure can be
        // repeated.
        GameRandom.Seed(20240611);
        UserData.Load(career);

        // A name that does not parse becomes -1, which then fails the comparisons with the
        // expected cycles.
        List<int> played = PlayLevels(career.Count + later.Length * 200).Select(name => CareerOrder.TryParse(name, out int n) ? n : -1).ToList();

        Assert.Equal(career.FirstCycle(), played.Take(career.Count));
        var cycles = played.Skip(career.Count).Chunk(later.Length).ToList();
        // Sorting both sides checks that a cycle holds every later level exactly once, whatever
        // its order.
        Assert.All(cycles, cycle => Assert.Equal(later.Order(), cycle.Order()));
        // The seam after the first cycle is checked here, since the loop only compares later
        // cycles with each other.
        Assert.NotEqual(career.FirstCycle()[^1], cycles[0][0]);
        for (int c = 1; c < cycles.Count; c++)
        {
            Assert.NotEqual(cycles[c - 1][^1], cycles[c][0]);
        }
        // Shuffled for real: more than a handful of distinct orders turn up.
        Assert.True(cycles.Select(cycle => string.Join(",", cycle)).Distinct().Count() > 100);
    }

    // ---- Counter

    [Fact]
    public void LevelCounter_CountsFinishedLevels_AcrossRuns()
    {
        UserData.Load(TestCatalogue.Career);
        Assert.Equal(1, UserData.GetLevelCounter());

        PlayLevels(3);
        Restart();

        // The counter starts at 1, so three finished levels give 4, and index 3 is the fourth
        // level.
        Assert.Equal(4, UserData.GetLevelCounter());
        Assert.Equal(TestCatalogue.Career.Levels[3], UserData.GetCurrentCareerLevel());
        // Thirteen finished levels run past the first cycle; the counter keeps rising although the
        // queue index starts again.
        PlayLevels(10);
        Restart();
        Assert.Equal(14, UserData.GetLevelCounter());
        Assert.Empty(Lines);
    }

    [Fact]
    public void GetLevelCounter_WithoutTheKey_AddsItInMemoryOnly()
    {
        UserData.Load(TestCatalogue.Career);
        UserData.GetCurrentCareerLevel();
        // Taken after the play order is saved, so the byte comparison below shows whether reading
        // the counter touched the file.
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
        UserData.Load(TestCatalogue.Career);

        // A missing counter counts as 1, so finishing gives 2. No queue is created, and the next
        // request for a level therefore starts at the first one.
        UserData.FinishCareerLevel();

        Assert.Equal(2, UserData.GetLevelCounter());
        Assert.False(UserData.Map!.ContainsKey("LevelsQueue"));
        Assert.Equal(2, ReadSaved()["LevelCounter"]);
        Assert.Equal(TestCatalogue.Career.Levels[0], UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void Reset_ForgetsTheProgressAndSavesTheEmptyMap()
    {
        UserData.Load(TestCatalogue.Career);
        PlayLevels(3);

        UserData.Reset(TestCatalogue.Career);

        Assert.Empty(UserData.Map!);
        Assert.Empty(ReadSaved());
        // Loading again shows that the old counter is gone from the file as well as from memory.
        Restart();
        Assert.Equal(1, UserData.GetLevelCounter());
    }

    [Fact]
    public void Load_FileFromAnotherWriter_IsUsedAsItIs()
    {
        File.WriteAllBytes(SavePath, Dictionary(new Shape { DictionaryId = 50, PositivePairIds = true, Version = 40, HashSize = 7 },
            ("LevelCounter", new Int32Value(30)), ("CurrentLevelIndex", new Int32Value(2)), ("LevelsQueue", new Int32Array([6, 3, 7, 2, 5, 4]))));

        UserData.Load(TestCatalogue.Career);

        // Index 2 of [6, 3, 7, 2, 5, 4] is 7: the stored order is continued, not replaced by a
        // first cycle.
        Assert.Equal("career_level_7", UserData.GetCurrentCareerLevel());
        Assert.Equal(30, UserData.GetLevelCounter());
        Assert.Empty(Lines);
    }
}
