/*
 * Follows the level catalogue from loading to play. Its entries are compared with the scenes and
 * the level scripts in both directions, and damaged copies of its text must be refused with an
 * error that names the file and, where there is one to blame, the field. Start-up must report
 * mismatched scenes and go on, but stop at a catalogue that cannot be loaded. The last case takes
 * an added level through the career, finishes it with its own script and follows the career into
 * the next cycle.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Rollout.Career;
using Rollout.Flow;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Tests;

/// <summary>
/// content/catalogue.json: checked when it loads, tied to the scenes and to the career levels' scripts, and
/// a ninth career level added to it by data alone (tests/fixtures/catalogue) played by the career.
/// </summary>
public sealed class LevelCatalogueTests
{
    /// <summary>
    /// The name that errors give the file. Messages start with it even when the catalogue was read
    /// from a fixture's folder.
    /// </summary>
    private const string Shown = "content/catalogue.json";

    /// <summary>
    /// Read from disk at each use; the cases change the returned text and write the result into a
    /// fixture.
    /// </summary>
    private static string ShippedText => File.ReadAllText(Path.Combine(ContentStore.FindContentRoot(), LevelCatalogue.FileName));

    public static TheoryData<string> Contents() => TestCatalogue.Contents();

    /// <summary>
    /// Checked both ways: each level of the first cycle needs a completion script and at least one
    /// fall script, and each script file must belong to a listed level, so a leftover file fails as
    /// surely as a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contents))]
    public void Catalogue_NamesEverySceneOnce_AndEveryCareerLevelHasItsCompletionAndFallScripts(string content)
    {
        using var game = TestCatalogue.Game(content);
        var catalogue = LevelCatalogue.Load(game.Engine.Content);
        Assert.Empty(catalogue.FindSceneProblems(game.Engine.Content));

        var falls = TestCatalogue.FallScripts(content).ToList();
        foreach (int number in catalogue.Career.FirstCycle())
        {
            Assert.True(TestCatalogue.ScriptPath(content, TestCatalogue.CompletionScript(number)) != null,
                CareerOrder.NameOf(number) + " has no completion script " + TestCatalogue.CompletionScript(number));
            Assert.True(falls.Any(f => f.Level == number), CareerOrder.NameOf(number) + " has no fall script (level" + number + "_fall_<what>.txt)");
        }
        // A script for a level the catalogue does not list, or misnamed, would be played by nothing.
        foreach (string file in TestCatalogue.ScriptFolders(content).SelectMany(Directory.GetFiles).Select(f => Path.GetFileName(f)))
        {
            // The name is tried as a completion script first and as a fall script second. Both
            // patterns hold the level number in group 1, so the parsing below serves either kind.
            Match match = TestCatalogue.CompletionScriptName().Match(file) is { Success: true } m ? m : TestCatalogue.FallScriptName().Match(file);
            Assert.True(match.Success, file + " is neither levelN.txt nor levelN_fall_<what>.txt");
            int level = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(catalogue.Career.Contains(level), file + " is for " + CareerOrder.NameOf(level) + ", which the catalogue does not list");
        }
    }

    /// <summary>Damage done to the shipped catalogue, and the start of the error: the file, then the field.</summary>
    public static TheoryData<string, string, string, string> BrokenCatalogues() => new()
    {
        { "cut in half", "", "", Shown + ": " },
        { "unknown field", "\"menuName\": \"Ramp\"", "\"menuName\": \"Ramp\", \"colour\": \"red\"", Shown + ": parks[0].colour: " },
        { "field twice", "\"tutorials\": 2,", "\"tutorials\": 2, \"tutorials\": 3,", Shown + ": career.tutorials: " },
        { "field missing", "\"otherScenes\": [\"Start\", \"MainMenu\"]", "\"extra\": []", Shown + ": " },
        { "wrong type", "\"tutorials\": 2", "\"tutorials\": \"two\"", Shown + ": career.tutorials: " },
        { "not a career level name", "\"career_level_7\"", "\"career_level_07\"", Shown + ": career.levels[7]: \"career_level_07\" is not a career level name" },
        { "career level twice", "\"career_level_7\"", "\"career_level_6\"", Shown + ": career.levels[7]: the level \"career_level_6\" is named twice" },
        { "no level after the tutorials", "\"tutorials\": 2", "\"tutorials\": 8", Shown + ": career.tutorials: 8 tutorials of 8 levels" },
        { "park named like a career level", "\"level\": \"test_level\"", "\"level\": \"career_level_test\"", Shown + ": parks[3].level: " },
        { "park level twice", "\"level\": \"old_bowl\"", "\"level\": \"ramp\"", Shown + ": parks[1].level: the level \"ramp\" is named twice" },
        { "scene twice", "\"scene\": \"NewBowl\"", "\"scene\": \"Ramp\"", Shown + ": parks[2].scene: the scene \"Ramp\" is named twice" },
        { "scene outside the content", "\"scene\": \"TestLevel\"", "\"scene\": \"../TestLevel\"", Shown + ": parks[3].scene: \"../TestLevel\" is not a scene name" },
        { "blank menu name", "\"menuName\": \"Ramp\"", "\"menuName\": \" \"", Shown + ": parks[0].menuName: " },
        { "null park", "{\"level\": \"test_level\", \"scene\": \"TestLevel\"}", "null", Shown + ": parks[3]: " },
    };

    /// <summary>
    /// Each row swaps one piece of the shipped text and gives the start of the expected error. The
    /// indices follow the shipped order, such as parks[3] for test_level, so reordering the shipped
    /// file means changing the rows. A file cut in half has no field to blame, so only the file
    /// name is expected there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void BrokenCatalogue_IsRefusedWhenItLoads_NamingTheFileAndTheField(string damage, string from, string to, string expected)
    {
        using var content = new FixtureContent();
        string text = ShippedText;
        // Without this check, a row whose text is no longer in the shipped file would change
        // nothing, and the failure would look like a damaged catalogue being accepted.
        Assert.True(damage == "cut in half" || text.Contains(from, StringComparison.Ordinal), "the shipped catalogue has no " + from);
        // Halving needs its own branch because its search text is empty, and Replace throws on an
        // empty one.
        content.Catalogue(damage == "cut in half" ? text[..(text.Length / 2)] : text.Replace(from, to, StringComparison.Ordinal));

        var e = Assert.Throws<ContentException>(() => LevelCatalogue.Load(content.Root));

        Assert.StartsWith(expected, e.Message);
        Assert.Equal(Shown, e.File);
        // Said in the file's words: no type of ours named.
        Assert.DoesNotContain("Rollout.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingCatalogue_IsRefused_NamingTheFile()
    {
        // The fixture has no catalogue until content.Catalogue writes one, so leaving that call
        // out is enough.
        using var content = new FixtureContent();
        Assert.StartsWith(Shown + ": cannot read the file", Assert.Throws<ContentException>(() => LevelCatalogue.Load(content.Root)).Message);
    }

    /// <summary>
    /// Both mismatches are in place before LoadStart. Entries without a scene are reported ahead of
    /// scenes without an entry, and the list is compared in that order. Reaching MainMenu shows
    /// that neither stops the game.
    /// </summary>
    [Fact]
    public void AtStartUp_AnEntryWithoutItsScene_AndASceneWithoutAnEntry_AreOneErrorLineEach_AndTheGameGoesOn()
    {
        using var game = new FlowGame(FlowGame.EmptyScene("career_level_9"));
        game.RemoveScene("OldBowl");
        var entry = game.LoadStart();
        Assert.True(game.RunToScene("MainMenu", 60));
        FlowGame.Settle(entry);

        Assert.Equal(
            [
                Shown + ": parks[1].scene: there is no scene \"OldBowl\" (content/scenes/OldBowl.json)",
                Shown + ": the scene \"career_level_9\" (content/scenes/career_level_9.json) has no entry: add it to career.levels, parks or otherScenes",
            ],
            game.Harness.Errors);
        // A scene alone is no level: the career does not know it, and nothing starts it.
        LevelManager.I.StartLevel("career_level_9");
        Assert.Equal("There is no level named \"career_level_9\"", game.Harness.Errors.Last());
    }

    [Fact]
    public void GameRun_WithABrokenCatalogue_StopsAtStartUp_AndLeavesTheSavedCareerAlone()
    {
        using var content = new FixtureContent();
        string shipped = ContentStore.FindContentRoot();
        // Copies all the shipped content so that the catalogue is the only thing wrong with it.
        // The damaged catalogue has to be written after this loop, which would otherwise overwrite
        // it.
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
        content.Catalogue(ShippedText.Replace("\"tutorials\": 2", "\"tutorials\": \"two\"", StringComparison.Ordinal));
        string data = Path.Combine(Path.GetTempPath(), "rollout-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // A player's progress well into the career: judged by a broken catalogue it might look damaged.
            byte[] saved = SaveFileWriter.Encode(new Dictionary<string, object>
            {
                [UserData.LevelsQueue] = TestCatalogue.Career.LaterCycle(),
                [UserData.CurrentLevelIndex] = 1,
                [UserData.LevelCounter] = 12,
            });
            File.WriteAllBytes(Path.Combine(data, UserData.FileName), saved);

            // The refused start gives exit code 1 and a single error line in the log. The save
            // must then be the same byte for byte, with no .corrupt- file beside it.
            Assert.Equal(1, GameHost.Run(new GameOptions { Headless = true, Frames = 60, DataDir = data, ContentRoot = content.Root }));

            string[] errors = ConsoleTests.ReadLog(Path.Combine(data, GameHost.LogFileName)).Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToArray();
            Assert.StartsWith("[error] " + Shown + ": career.tutorials: ", Assert.Single(errors));
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, UserData.FileName)));
            Assert.Empty(Directory.GetFiles(data, UserData.FileName + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void NinthLevel_AddedByDataAlone_IsPlayedByTheCareerAfterTheEighth_ThenJoinsTheShuffledCycles()
    {
        using var game = TestCatalogue.Game(TestCatalogue.NinthLevelContent);
        game.StartToMenu();
        CareerOrder career = TestCatalogue.NinthLevel.Career;
        string ninth = career.Levels[^1];
        Assert.DoesNotContain(ninth, TestCatalogue.Career.Levels);
        Assert.Equal(career.Count, LevelManager.I.LevelsNum);

        // The first cycle's levels before it, finished as the finish zone finishes them.
        UserData.GetCurrentCareerLevel();
        // Finishes the levels before the ninth without playing them: with nine levels the loop
        // runs eight times and leaves the career at the last.
        for (int i = 0; i < career.Count - 1; i++)
        {
            UserData.FinishCareerLevel();
        }
        game.Click("CareerButton");
        Assert.True(game.RunToScene(ninth, 10), "the career did not go on to " + ninth);

        // Its completion script, with frames counted from this level's start as they are from the game's.
        int number = career.FirstCycle()[^1];
        // Puts the script's frame 2 on the frame about to run: at a count of 500 the offset is
        // 498, so a line that starts with 2 starts with 500 instead. The pattern takes digits only
        // at the start of a line, so other numbers in the script keep their values.
        long offset = game.Engine.Time.FrameCount - 2;
        string script = File.ReadAllText(TestCatalogue.ScriptPath(TestCatalogue.NinthLevelContent, TestCatalogue.CompletionScript(number))!);
        game.Engine.Input.Script = InputScript.Parse(Regex.Replace(script, @"(?m)^(\d+)",
            m => (long.Parse(m.Value, CultureInfo.InvariantCulture) + offset).ToString(CultureInfo.InvariantCulture)), "shifted");
        string finished = FlowGame.AnalyticsPrefix + "level_finished [ level_name : " + ninth + " ]";
        Assert.True(game.Harness.RunUntil(() => game.AnalyticsLines.Any(l => l.StartsWith(finished, StringComparison.Ordinal)), 4000), "the ninth level was not finished");
        // Finishing does not leave the level by itself; the click on NextButton does that.
        Assert.True(MovementControllerCareer.Exists);

        // The first cycle is over: the next one shuffles the levels after the tutorials, the ninth among them.
        int[] queue = (int[])UserData.Map![UserData.LevelsQueue];
        // Both sides are sorted because the queue is shuffled: only its contents can be compared,
        // not its order. The check after it keeps the level just finished from being played twice
        // in a row.
        Assert.Equal(career.LaterCycle().Order(), queue.Order());
        Assert.NotEqual(number, queue[0]);
        // Drops what is left of the script, which could otherwise go on playing into the next
        // level.
        game.Engine.Input.Script = null;
        game.Click("NextButton");
        Assert.True(game.RunToScene(CareerOrder.NameOf(queue[0]), 10));
        Assert.Empty(game.Harness.Errors);
    }
}
