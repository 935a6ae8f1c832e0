using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization;
using Rollout.Platform.Data;

namespace Rollout.Flow;

/// <summary>
/// content/catalogue.json: the career's levels in play order with the number of tutorials, the sandbox
/// parks with the names the main menu shows, and the scenes that are no level. Every scene file is named
/// here exactly once, so a level added as a scene alone, or named here without its scene, is an error.
/// </summary>
/// <remarks>
/// Checked whole when it loads: a broken file is one <see cref="ContentException"/> naming the file and the
/// field; <see cref="FindSceneProblems"/> then ties the entries to the scene files.
/// </remarks>
public sealed class LevelCatalogue
{
    public const string FileName = "catalogue.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
    };

    private readonly Dictionary<string, string> sceneOfLevel;

    private LevelCatalogue(string file, CareerOrder career, IReadOnlyList<Park> parks, IReadOnlyList<string> otherScenes)
    {
        File = file;
        Career = career;
        Parks = parks;
        OtherScenes = otherScenes;
        sceneOfLevel = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string level in career.Levels)
        {
            sceneOfLevel[level] = level;
        }
        foreach (var park in parks)
        {
            sceneOfLevel[park.Level] = park.Scene;
        }
    }

    /// <summary>The file as error lines name it ("content/catalogue.json").</summary>
    public string File { get; }

    public CareerOrder Career { get; }

    /// <summary>The sandbox parks in menu order.</summary>
    public IReadOnlyList<Park> Parks { get; }

    /// <summary>Scenes that are not a level: the start scene, the main menu.</summary>
    public IReadOnlyList<string> OtherScenes { get; }

    /// <summary>The parks the main menu offers: those with a menu name.</summary>
    public IEnumerable<Park> MenuParks => Parks.Where(p => p.MenuName != null);

    /// <summary>Every level name, career levels first.</summary>
    public IEnumerable<string> Levels => Career.Levels.Concat(Parks.Select(p => p.Level));

    /// <summary>A career level's scene carries its name; a park's is its entry's. Null for a name not listed.</summary>
    public string? SceneOf(string level) => sceneOfLevel.GetValueOrDefault(level);

    /// <summary>Reads and checks the catalogue of <paramref name="content"/>; a problem is a <see cref="ContentException"/>.</summary>
    public static LevelCatalogue Load(ContentStore content) => Load(content.Root);

    /// <inheritdoc cref="Load(ContentStore)"/>
    public static LevelCatalogue Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, FileName);
        string shown = ContentStore.DirectoryName + "/" + FileName;
        CatalogueFile? data;
        try
        {
            using var stream = System.IO.File.OpenRead(path);
            data = JsonSerializer.Deserialize<CatalogueFile>(stream, Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, "", "cannot read the file: " + e.Message);
        }
        catch (JsonException e)
        {
            string where = e.Path is { Length: > 1 } p ? p.TrimStart('$').TrimStart('.') : e.LineNumber is long n ? "line " + (n + 1) : "";
            // The library names its own types ("... of type 'Rollout.Flow.LevelCatalogue+ParkEntry'"): the path says it better.
            throw new ContentException(shown, where, Regex.Replace(e.Message.Split(" Path:")[0], @" (contained in|of|for) type '[^']+'", ""));
        }
        if (data == null)
        {
            throw new ContentException(shown, "", "the catalogue is one object, not null");
        }
        return Check(shown, data);
    }

    /// <summary>
    /// Each entry whose scene file is missing and each scene file no entry names, one message each naming
    /// the catalogue and the field or the scene.
    /// </summary>
    public List<string> FindSceneProblems(ContentStore content)
    {
        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        void Expect(string scene, string field)
        {
            listed.Add(scene);
            if (!content.Exists(scene))
            {
                problems.Add(File + ": " + field + ": there is no scene \"" + scene + "\" (" + ContentStore.DirectoryName + "/scenes/" + scene + ".json)");
            }
        }
        for (int i = 0; i < Career.Count; i++)
        {
            Expect(Career.Levels[i], $"career.levels[{i}]");
        }
        for (int i = 0; i < Parks.Count; i++)
        {
            Expect(Parks[i].Scene, $"parks[{i}].scene");
        }
        for (int i = 0; i < OtherScenes.Count; i++)
        {
            Expect(OtherScenes[i], $"otherScenes[{i}]");
        }
        string folder = Path.Combine(content.Root, "scenes");
        if (Directory.Exists(folder))
        {
            foreach (string scene in Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!)
            {
                if (!listed.Contains(scene!))
                {
                    problems.Add(File + ": the scene \"" + scene + "\" (" + ContentStore.DirectoryName + "/scenes/" + scene
                        + ".json) has no entry: add it to career.levels, parks or otherScenes");
                }
            }
        }
        return problems;
    }

    private static LevelCatalogue Check(string file, CatalogueFile data)
    {
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        var levels = new HashSet<string>(StringComparer.Ordinal);
        void Scene(string? scene, string field)
        {
            if (scene == null || !ContentStore.IsSafeName(scene))
            {
                throw new ContentException(file, field, "\"" + scene + "\" is not a scene name (letters, digits, '_', '-', '.')");
            }
            if (!scenes.Add(scene))
            {
                throw new ContentException(file, field, "the scene \"" + scene + "\" is named twice");
            }
        }
        void Level(string? level, string field)
        {
            if (string.IsNullOrEmpty(level))
            {
                throw new ContentException(file, field, "a level needs a name");
            }
            if (!levels.Add(level))
            {
                throw new ContentException(file, field, "the level \"" + level + "\" is named twice");
            }
        }

        var numbers = new List<int>();
        for (int i = 0; i < data.Career.Levels.Count; i++)
        {
            string field = $"career.levels[{i}]";
            string? level = data.Career.Levels[i];
            if (level == null || !CareerOrder.TryParse(level, out int number))
            {
                throw new ContentException(file, field, "\"" + level + "\" is not a career level name (\"" + LevelManager.CareerLevel + "\" and its number)");
            }
            Level(level, field);
            Scene(level, field);
            numbers.Add(number);
        }
        int tutorials = data.Career.Tutorials;
        // Later cycles are the levels after the tutorials; with one alone, every cycle is that level again.
        if (tutorials < 0 || numbers.Count - tutorials < 1)
        {
            throw new ContentException(file, "career.tutorials", $"{tutorials} tutorials of {numbers.Count} levels: at least one level after the tutorials is needed");
        }

        var parks = new List<Park>();
        for (int i = 0; i < data.Parks.Count; i++)
        {
            ParkEntry? entry = data.Parks[i] ?? throw new ContentException(file, $"parks[{i}]", "a park is an object, not null");
            // A park's name must never pass for a career level's: the career's rules would take it over.
            if (entry.Level.Contains(LevelManager.CareerLevel, StringComparison.Ordinal))
            {
                throw new ContentException(file, $"parks[{i}].level", "a park's level name must not contain \"" + LevelManager.CareerLevel + "\"");
            }
            Level(entry.Level, $"parks[{i}].level");
            Scene(entry.Scene, $"parks[{i}].scene");
            if (entry.MenuName is { } name && string.IsNullOrWhiteSpace(name))
            {
                throw new ContentException(file, $"parks[{i}].menuName", "a menu name is shown on its button: leave it out rather than empty");
            }
            parks.Add(new Park(entry.Level, entry.Scene, entry.MenuName));
        }
        for (int i = 0; i < data.OtherScenes.Count; i++)
        {
            Scene(data.OtherScenes[i], $"otherScenes[{i}]");
        }
        return new LevelCatalogue(file, new CareerOrder(numbers, tutorials), parks, [.. data.OtherScenes]);
    }

    // The file's shape; System.Text.Json enforces the required members and refuses unknown ones.
    private sealed class CatalogueFile
    {
        public required CareerEntry Career { get; init; }

        public required List<ParkEntry?> Parks { get; init; }

        public required List<string> OtherScenes { get; init; }
    }

    private sealed class CareerEntry
    {
        public required int Tutorials { get; init; }

        public required List<string?> Levels { get; init; }
    }

    private sealed class ParkEntry
    {
        public required string Level { get; init; }

        public required string Scene { get; init; }

        public string? MenuName { get; init; }
    }
}

/// <summary>A sandbox park: its level name, its scene, and the name its main-menu button shows (none: not on the menu).</summary>
public sealed record Park(string Level, string Scene, string? MenuName)
{
    /// <summary>The main menu's button for the park: the scene's name and "Button" ("OldBowlButton").</summary>
    public string ButtonName => Scene + "Button";
}
