/*
 * Checks how the career store treats save files it cannot use and saves it cannot finish. The
 * loading tests put bytes at SavePath, load or restart, and expect the bad file to be renamed
 * aside, one error to be logged and an empty career to begin. The saving tests first play some
 * levels for a known state on disk, then block the write or break in through the store's
 * BeforeReplace hook, and compare disk with memory. UserData is shared static state, so the order
 * of setting up, loading and clearing the log matters in each test. The level counter starts at 1
 * and grows by one per finished level, which gives the expected numbers.
 */
using System.Formats.Nrbf;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using static Rollout.Tests.SaveFileFixtures;

namespace Rollout.Tests;

public sealed class UserDataSaveFileTests : UserDataTestsBase
{
    // ---- Bad files

    private static byte[] ValidCareerFile => CareerFile([3, 4, 5, 6, 7, 2], 5, 14);

    /// <summary>
    /// Swaps the first occurrence of a byte run for another, which may differ in length, and
    /// returns a new array. It fails when the run is absent, because an unpatched file would be
    /// valid and test nothing.
    /// </summary>
    private static byte[] Patched(byte[] file, byte[] find, byte[] replace)
    {
        int at = file.AsSpan().IndexOf(find);
        Assert.True(at >= 0);
        return [.. file[..at], .. replace, .. file[(at + find.Length)..]];
    }

    private static byte[] Int32Bytes(int value) => BitConverter.GetBytes(value);

    /// <summary>
    /// Each row holds a label for failure messages, the bytes of the file, and a piece of text that
    /// the logged error must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles()
    {
        // The fixed seed gives the same noise in each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] noise = new byte[300];
        random.NextBytes(noise);
        // The first 17 bytes are the format's header record, so the reader gets past the header
        // before it meets the noise.
        byte[] headerThenNoise = [.. ValidCareerFile[..17], .. noise];
        byte[] career = ValidCareerFile;
        // A string's length is stored seven bits per byte, low bits first, so the 11 before
        // "LevelsQueue" is its length. FF FF FF FF 0F sets all 32 bits, which is -1 as an Int32,
        // and FF FF FF FF 07 is 2^31-1. In the row with the run of nulls, one pair is real and the
        // run covers the other 0x7FFF_FFF0 - 1 = 0x7FFF_FFEF. For the index rows, a queue of six
        // levels allows 0 to 5.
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
            { "index past the queue", CareerFile([2, 3, 4, 5, 6, 7], 6, 20), "\"CurrentLevelIndex\" is 6" },
            { "negative index", CareerFile([2, 3, 4, 5, 6, 7], -1, 20), "\"CurrentLevelIndex\" is -1" },
            { "empty queue", CareerFile([], 0, 20), "\"CurrentLevelIndex\"" },
            { "a level that does not exist", CareerFile([2, 3, 9, 5, 6, 7], 0, 20), "holds 9" },
            { "counter below 1", CareerFile([0, 1, 2, 3, 4, 5, 6, 7], 0, 0), "\"LevelCounter\" is 0" },
            { "a dangling queue reference", Dictionary(("LevelsQueue", new DanglingReference(77)), ("CurrentLevelIndex", new Int32Value(0))), "" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Load_BadFile_IsKeptAsideWithOneErrorAndTheCareerStartsAfresh(string variant, byte[] file, string named)
    {
        File.WriteAllBytes(SavePath, file);

        UserData.Load(TestCatalogue.Career);

        AssertStartedAfreshWithBadFileAside(file, named, variant);
    }

    [Fact]
    public void Load_ValidFileTruncatedAtAnyLength_IsKeptAsideAndTheCareerStartsAfresh()
    {
        // The second file holds no entries at all, so the cuts also cover the save that a first
        // run writes.
        foreach (byte[] valid in new[] { ValidCareerFile, SaveFileWriter.Encode(new Dictionary<string, object>()) })
        {
            // Every length through the reader in memory; the store from disk for a spread of them, ends included.
            for (int length = 0; length < valid.Length; length++)
            {
                // A cut file may fail in either step: decoding, or the check of the decoded
                // values. The check runs only after a successful decode, when there is a map to
                // look at.
                bool accepted = SaveFileReader.TryDecode(valid[..length], out Dictionary<string, object>? map, out _) && UserData.FindProblem(map, TestCatalogue.Career) == null;
                Assert.False(accepted, $"truncated to {length} of {valid.Length} bytes, the file is still taken for a save");
            }
            // Distinct drops lengths that coincide in a short file. The last two lengths lose just
            // the final bytes, where a cut is easiest to miss.
            foreach (int length in new[] { 0, 1, 17, valid.Length / 3, valid.Length / 2, valid.Length - 2, valid.Length - 1 }.Distinct())
            {
                byte[] truncated = valid[..length];
                File.WriteAllBytes(SavePath, truncated);
                // The helper below expects exactly one error, so lines from the previous length
                // must go first.
                Lines.Clear();

                Restart();

                AssertStartedAfreshWithBadFileAside(truncated, "", $"truncated to {length} of {valid.Length} bytes");
                // The helper also expects exactly one file set aside, so this one is removed
                // before the next length.
                foreach (string aside in Directory.GetFiles(Folder, "user.data.corrupt-*"))
                {
                    File.Delete(aside);
                }
            }
        }
    }

    /// <summary>
    /// Checks the whole outcome of a refused file: nothing in memory, one error naming both paths,
    /// the bad bytes kept unchanged under the new name, and an empty save in their place. The
    /// current level is asked for last, once the map and the file have been seen to be empty.
    /// </summary>
    private void AssertStartedAfreshWithBadFileAside(byte[] file, string named, string variant)
    {
        Assert.True(UserData.Map!.Count == 0, variant);
        string error = Assert.Single(Errors);
        Assert.Contains(SavePath, error);
        Assert.Contains(named, error);
        string aside = Assert.Single(Directory.GetFiles(Folder, "user.data.corrupt-*"));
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
            // Each pass stands for a new run of the game. The clock is set after the reset and
            // before Load, so all three loads see the same second and want the same name.
            UserData.ResetForTests();
            UserData.Store.Clock = () => now;
            UserData.Load(TestCatalogue.Career);
        }

        string stem = SavePath + ".corrupt-20250304-050607";
        // The first two bytes are alike in all three files; the one left after the slice is the
        // run number, which shows which file got which name. The first takes the plain name, and
        // later ones count from -2.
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

        UserData.Load(TestCatalogue.Career);
        UserData.GetCurrentCareerLevel();
        // Playing on gives the store reasons to save, which would destroy the only copy of the bad
        // file. The single error below shows that these levels add no further messages.
        PlayLevels(2);

        Assert.Contains("could not be moved aside", Assert.Single(Errors));
        Assert.Equal(bad, File.ReadAllBytes(SavePath));
        // Progress still counts in memory: 1 at the start plus two levels.
        Assert.Equal(3, UserData.GetLevelCounter());
    }

    // ---- Saving

    public static TheoryData<string> UnwritableTargets => new() { "folder is a file", "temporary file is a folder" };

    [Theory]
    [MemberData(nameof(UnwritableTargets))]
    public void Save_Failing_LogsOneErrorAndKeepsTheProgressInMemory(string target)
    {
        UserData.Load(TestCatalogue.Career);
        PlayLevels(2);
        // Taken before the target is blocked, to show at the end that the earlier save was not
        // touched.
        byte[] saved = File.ReadAllBytes(SavePath);
        int expectedCounter = 4;
        if (target == "folder is a file")
        {
            string blocked = Path.Combine(Folder, "not-a-folder");
            File.WriteAllText(blocked, "");
            // No folder can be created beneath a regular file. The restart finds no save there, so
            // the counter begins at 1 again and one finished level makes it 2, against 4 in the
            // other case.
            PersistentData.Folder = Path.Combine(blocked, "data");
            Restart();
            // Cleared after the restart, so that only the failing save below is counted.
            Lines.Clear();
            expectedCounter = 2;
        }
        else
        {
            // A folder of this name keeps the store from creating its temporary file.
            Directory.CreateDirectory(UserData.Store.TempPath);
        }

        UserData.FinishCareerLevel();

        string error = Assert.Single(Errors);
        // FilePath is used here and not SavePath, because one of the cases has moved the data
        // folder.
        Assert.StartsWith("Cannot save the career progress to " + UserData.FilePath + ": ", error);
        Assert.EndsWith("The progress is kept for this run only.", error);
        Assert.Equal(expectedCounter, UserData.GetLevelCounter());
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.StartsWith("career_level_", UserData.GetCurrentCareerLevel());
    }

    [Fact]
    public void Save_FailingBetweenWriteAndReplace_LeavesTheOldFileIntact()
    {
        UserData.Load(TestCatalogue.Career);
        PlayLevels(2);
        byte[] before = File.ReadAllBytes(SavePath);
        // The hook runs when the temporary file is written but has not yet replaced the save. An
        // IOException is handled by the store, which logs it and removes the temporary file.
        UserData.Store.BeforeReplace = () => throw new IOException("No space left on device.");

        PlayLevels(1);

        Assert.Contains("No space left on device.", Assert.Single(Errors));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // Disk and memory now differ: the file keeps 3 from the two levels played before, while
        // memory has counted the third and says 4.
        Assert.Equal(3, ReadSaved()["LevelCounter"]);
        Assert.False(File.Exists(UserData.Store.TempPath));
        Assert.Equal(4, UserData.GetLevelCounter());
    }

    /// <summary>
    /// Derives from Exception and not from IOException, so it passes through the store's error
    /// handling and no cleanup happens, much as if the process had died there.
    /// </summary>
    private sealed class PowerCut : Exception;

    [Fact]
    public void Save_CutOffBetweenWriteAndReplace_NextRunReadsThePreviousProgress()
    {
        UserData.Load(TestCatalogue.Career);
        PlayLevels(2);
        UserData.Store.BeforeReplace = () => throw new PowerCut();

        Assert.Throws<PowerCut>(UserData.FinishCareerLevel);

        // The half-done save left its temporary file behind; the next run ignores it.
        Assert.True(File.Exists(UserData.Store.TempPath));
        // The restart must also drop the hook, or the save further down would throw again.
        Restart();
        Assert.Equal(3, UserData.GetLevelCounter());
        // The interrupted level does not count: two finished levels lead to the third in order,
        // number 2.
        Assert.Equal("career_level_2", UserData.GetCurrentCareerLevel());
        // This save has to succeed although the leftover temporary file is already there.
        PlayLevels(1);
        Assert.Equal(4, ReadSaved()["LevelCounter"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Save_ThroughASymbolicLink_ReplacesTheLinkedFileAndKeepsTheLink()
    {
        // A player who keeps the save elsewhere (a synced folder) links it into the data folder.
        string elsewhere = Path.Combine(Folder, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "career.data");
        File.WriteAllBytes(target, ValidCareerFile);
        // Creating a link can need extra rights on Windows, and the test fails here without them.
        File.CreateSymbolicLink(SavePath, target);

        UserData.Load(TestCatalogue.Career);
        Assert.Equal(14, UserData.GetLevelCounter());
        PlayLevels(1);

        // A plain rename onto SavePath would replace the link with a regular file and leave the
        // linked save at 14. The link must survive and the new counter, 15, must be in its target.
        Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        Assert.True(SaveFileReader.TryDecode(File.ReadAllBytes(target), out var saved, out string? problem), problem);
        Assert.Equal(15, saved["LevelCounter"]);
        // No temporary file may stay behind in the linked folder.
        Assert.Equal(["career.data"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Empty(Errors);
    }
}
