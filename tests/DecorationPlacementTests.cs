using Rollout.Flow;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Tools;

namespace Rollout.Tests;

/// <summary>
/// The tuning panel and prop entries written for the shipped scenes (fixtures/tools/Placements.txt), added to
/// copies of those scenes: each scene still loads through the level manager and plays without an error line,
/// its panel lists the scene's tuning asset, and its props move.
/// </summary>
public sealed class DecorationPlacementTests
{
    /// <summary>The level whose scene this is: a park's entry, else the career level of that name.</summary>
    private static string LevelOfScene(string scene) =>
        TestCatalogue.Shipped.Parks.FirstOrDefault(p => p.Scene == scene)?.Level ?? scene;

    public static Dictionary<string, List<string>> Placements()
    {
        var result = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var raw in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "fixtures", "tools", "Placements.txt")))
        {
            string line = raw.Trim();
            if (line.StartsWith("== ", StringComparison.Ordinal))
            {
                result[line[3..]] = current = [];
            }
            else if (line.Length > 0 && !line.StartsWith('#'))
            {
                current!.Add(line);
            }
        }
        return result;
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Placements().Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Placements_LoadAndPlayInTheShippedScene(string scene)
    {
        string file = Path.Combine(ContentStore.FindContentRoot(), "scenes", scene + ".json");
        Assert.True(File.Exists(file), "no shipped scene " + scene);
        var entries = Placements()[scene];
        string json = File.ReadAllText(file);
        int at = json.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
        // Scenes that ship with their placements are played as they are; the others get them added.
        bool shipped = json.Contains("\"template\": \"TuningPanel\"", StringComparison.Ordinal);
        using var game = new FlowGame((scene, shipped ? json : json[..at] + "\n" + string.Join("\n", entries) + json[at..]));
        // The tuning panel is a developers' tool: played here as with --dev.
        LaunchOptions.DeveloperTools = true;
        game.StartToMenu();
        LevelManager.I.StartLevel(LevelOfScene(scene));
        Assert.True(game.Harness.RunUntil(() => game.SceneName == scene, 5), "the scene did not load: " + string.Join("\n", game.Harness.Errors));

        var lamps = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<LightFlicker>()).ToList();
        var flags = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<FloatingSway>()).ToList();
        var flagStarts = flags.Select(f => f.Transform.Position).ToList();
        TuningFixture.Run(game.Harness, "2 click TuningToggleButton", 40);

        var panel = game.Engine.Scenes.Find("Tuning")!.Find("TuningPanel")!.GetComponent<UISkateConfigDisplay>()!;
        Assert.Equal(TestCatalogue.Shipped.Career.Contains(scene) ? 9 : 18, panel.Fields.Count);
        foreach (var entry in entries.Skip(1))
        {
            string name = System.Text.RegularExpressions.Regex.Match(entry, "\"name\": \"(\\w+)\"").Groups[1].Value;
            Assert.NotNull(game.Engine.Scenes.Find(name));
        }
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.InRange(l.Light!.Intensity, l.MinIntensity, l.MaxIntensity));
        Assert.All(flags.Zip(flagStarts), p => Assert.NotEqual(p.Second, p.First.Transform.Position));
        foreach (var wall in game.Engine.Scenes.ActiveScene.Roots.Where(r => r.Name.StartsWith("FrontWall", StringComparison.Ordinal)))
        {
            var skater = game.Engine.Scenes.Find("Skater")!.Transform.Position;
            var seen = wall.GetComponent<MeshRenderer>()!.DrawMaterial.GetVector("_Position");
            Assert.Equal(new System.Numerics.Vector4(skater.X, skater.Y, skater.Z, 0), seen);
        }
        Assert.Empty(game.Harness.Errors);
    }
}
