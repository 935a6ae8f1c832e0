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
        UserData.Load();

        Assert.Empty(UserData.Map!);
        using var stream = File.OpenRead(SavePath);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.True(root.TypeNameMatches(typeof(Dictionary<string, object>)));
        Assert.Equal(["Version", "Comparer", "HashSize"], root.MemberNames);
        Assert.Equal(0, root.GetInt32("HashSize"));
        Assert.Equal(InternalComparer, root.GetClassRecord("Comparer")!.TypeName.FullName);
        Assert.Empty(Lines);
        Assert.False(File.Exists(UserData.Store.TempPath));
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
        Assert.Empty(Lines);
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
        Assert.Empty(Lines);
    }
}
