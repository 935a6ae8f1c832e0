/*
 * Checks the main menu from its buttons down to the level that opens and the career that is saved.
 * MainMenuTests clicks through the menu on the shipped content, while MainMenuParkTests supplies
 * empty park scenes so that each park can open whatever the content holds. Both start a fresh game
 * at the menu for each test and dispose of it afterwards. CareerScriptRunTests instead runs the
 * whole host headless from a script file, then reads the log and the save file it left in a
 * temporary data folder.
 */
using System.Formats.Nrbf;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using static Rollout.Analytics.AnalyticsEvent;
using static Rollout.Analytics.AnalyticsParameter;

namespace Rollout.Tests;

/// <summary>The real main menu, reached through the real start-up and driven by scripted clicks.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly FlowGame game = new();

    public MainMenuTests() => game.StartToMenu();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Must find hidden objects too: the tests read ActiveSelf as false from the screen that is not
    /// shown. A wrong name gives null and fails at the first use.
    /// </summary>
    private SceneObject Screen(string name) => game.Engine.Scenes.Find(name)!;

    /// <summary>The catalogue's parks that have a menu name: button, level, scene.</summary>
    public static TheoryData<string, string, string> MenuParks()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var park in TestCatalogue.Shipped.MenuParks)
        {
            rows.Add(park.ButtonName, park.Level, park.Scene);
        }
        return rows;
    }

    [Fact]
    public void SandboxScreen_HasOneButtonPerMenuPark_InCatalogueOrder_LabelledWithItsMenuName()
    {
        var rows = Screen("ParkButtons").Transform;
        var parks = TestCatalogue.Shipped.MenuParks.ToList();
        // Comparing the two sequences whole covers count and order at once: a missing, extra or
        // misplaced button fails.
        Assert.Equal(parks.Select(p => p.ButtonName), Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).SceneObject.Name));
        // The sandbox screen is still hidden at this point, so its labels are found only with
        // inactive objects included.
        Assert.Equal(parks.Select(p => p.MenuName), Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).SceneObject.GetComponentInChildren<Platform.UI.TextLabel>(includeInactive: true)!.Text));
        // A park without a menu name (the test level) is not offered.
        Assert.All(TestCatalogue.Shipped.Parks.Where(p => p.MenuName == null), p => Assert.Null(game.Engine.Scenes.Find(p.ButtonName)));
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void ScreenButtons_SwitchBetweenTheScreens_LeavingExactlyOneShown()
    {
        Assert.True(Screen("MenuScreen").ActiveSelf);
        Assert.False(Screen("SandboxScreen").ActiveSelf);
        // Repeated so that a switch which works only the first time, or leaves a screen in the
        // wrong state, is caught.
        for (int round = 0; round < 3; round++)
        {
            game.Click("SandboxButton");
            Assert.False(Screen("MenuScreen").ActiveSelf);
            Assert.True(Screen("SandboxScreen").ActiveSelf);
            game.Click("BackButton");
            Assert.True(Screen("MenuScreen").ActiveSelf);
            Assert.False(Screen("SandboxScreen").ActiveSelf);
        }
        // Stricter than looking at Errors: switching screens must write nothing to the log.
        Assert.Empty(game.Harness.Lines);
    }

    [Theory]
    [MemberData(nameof(MainMenuTests.MenuParks), MemberType = typeof(MainMenuTests))]
    public void ParkButton_OnTheShippedContent_StartsThePark_OrStaysInTheMenuWhileItsSceneIsMissing(string button, string level, string scene)
    {
        // The park buttons sit on the sandbox screen, so it has to be shown before one can be
        // clicked.
        game.Click("SandboxButton");
        game.Click(button);
        Assert.Equal([FlowGame.Line(level_opened, (level_name, level))], game.AnalyticsLines);
        if (game.Engine.Content.Exists(scene))
        {
            Assert.Equal(scene, game.SceneName);
        }
        else
        {
            Assert.Equal("MainMenu", game.SceneName);
            Assert.Equal(["Scene \"" + scene + "\" cannot be loaded: there is no scene of that name"], game.Harness.Errors);
        }
    }

    [Fact]
    public void CareerButton_OnAFreshInstall_CreatesTheCareer_AndStartsTheFirstLevel()
    {
        game.Click("CareerButton");
        string first = TestCatalogue.Career.Levels[0];
        Assert.Equal([FlowGame.Line(level_opened, (level_name, first))], game.AnalyticsLines);
        // The click creates the queue of levels, and the index of 0 below makes its first entry
        // the level to play.
        Assert.Equal(TestCatalogue.Career.FirstCycle(), (int[])UserData.Map![UserData.LevelsQueue]);
        Assert.Equal(0, UserData.Map[UserData.CurrentLevelIndex]);
        Assert.Equal(first, LevelManager.I.CurrentLevel);
    }
}

/// <summary>The main menu's park buttons with stand-in park scenes in place.</summary>
public sealed class MainMenuParkTests : IDisposable
{
    /// <summary>
    /// Parks without a menu name have no button to click, so they need no scene here.
    /// </summary>
    private readonly FlowGame game = new([.. TestCatalogue.Shipped.MenuParks.Select(p => FlowGame.EmptyScene(p.Scene))]);

    public MainMenuParkTests() => game.StartToMenu();

    public void Dispose() => game.Dispose();

    [Theory]
    [MemberData(nameof(MainMenuTests.MenuParks), MemberType = typeof(MainMenuTests))]
    public void ParkButton_StartsTheParkByItsLevelName(string button, string level, string scene)
    {
        game.Click("SandboxButton");
        game.Click(button);
        // No frames are stepped after the click, so Click has to return with the load already
        // performed.
        Assert.Equal(scene, game.SceneName);
        Assert.Equal(level, LevelManager.I.CurrentLevel);
        Assert.Equal([FlowGame.Line(level_opened, (level_name, level))], game.AnalyticsLines);
        Assert.Empty(game.Harness.Errors);
    }
}

/// <summary>The career button clicked by a script in a headless run of the game on a fresh data folder.</summary>
public sealed class CareerScriptRunTests
{
    [Fact]
    public void ScriptedCareerClick_SavesTheFirstCycle_AndOpensTheFirstLevel()
    {
        // A new GUID in each name gives every run an empty data folder, which is what makes the
        // career a new one, and keeps runs from sharing files.
        string data = Path.Combine(Path.GetTempPath(), "rollout-run-" + Guid.NewGuid().ToString("N"));
        string script = Path.Combine(Path.GetTempPath(), "rollout-script-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The quit has to follow the click, so that the career is created and the level opened
            // before the run ends.
            File.WriteAllText(script, "# into the career from the menu\n20 click CareerButton\n40 quit\n");
            Assert.Equal(0, GameHost.Run(new GameOptions { Headless = true, Frames = 120, DataDir = data, Script = script }));

            string[] log = ConsoleTests.ReadLog(Path.Combine(data, GameHost.LogFileName));
            // Matches a whole log line, so the space after the closing bracket is part of what is
            // expected.
            Assert.Contains("[info] Analytics Event Log: level_opened [ level_name : " + TestCatalogue.Career.Levels[0] + " ] ", log);
            Assert.DoesNotContain(log, l => l.StartsWith("[error] Scripted click", StringComparison.Ordinal));

            using var stream = File.OpenRead(Path.Combine(data, "user.data"));
            // Decodes the .NET binary serialization format into plain records without creating the
            // saved types, so the file is checked independently of the game's own loading code.
            ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
            // A serialized Dictionary keeps its entries in an array member of this name, each
            // entry a record with a key and a value.
            var pairs = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("KeyValuePairs")!).GetArray().Cast<ClassRecord>().ToArray();
            // GetRawValue gives a primitive as itself but an array as a record. That is why the
            // queue is cast and unpacked below while the index is compared directly.
            var saved = pairs.ToDictionary(p => p.GetString("key")!, p => p.GetRawValue("value"));
            Assert.Equal(TestCatalogue.Career.FirstCycle(), ((SZArrayRecord<int>)saved[UserData.LevelsQueue]!).GetArray());
            Assert.Equal(0, saved[UserData.CurrentLevelIndex]);
        }
        finally
        {
            File.Delete(script);
            // The stream on user.data is disposed when the try block is left, before this runs; on
            // Windows a file still open would stop the folder from being deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
