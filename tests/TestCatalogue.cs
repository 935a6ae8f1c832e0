using System.Text.RegularExpressions;
using Rollout.Flow;
using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>
/// The level contents the level tests run on, by name: the shipped content, and the shipped content with a
/// ninth career level added by data alone (tests/fixtures/catalogue: its scene, its catalogue, its scripts).
/// Every test that walks the levels takes them from a catalogue, so the ninth level is covered as the eight are.
/// </summary>
public static partial class TestCatalogue
{
    public const string ShippedContent = "shipped";
    public const string NinthLevelContent = "ninth level";

    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");

    public static LevelCatalogue Shipped { get; } = LevelCatalogue.Load(ContentStore.FindContentRoot());

    public static CareerOrder Career => Shipped.Career;

    public static LevelCatalogue NinthLevel { get; } = LevelCatalogue.Load(Overlay(NinthLevelContent)!);

    public static TheoryData<string> Contents() => [ShippedContent, NinthLevelContent];

    public static LevelCatalogue Of(string content) => content == ShippedContent ? Shipped : NinthLevel;

    /// <summary>The content folder laid over the shipped one; null for the shipped content itself.</summary>
    public static string? Overlay(string content) => content == ShippedContent ? null : Path.Combine(Fixtures, "catalogue", "content");

    /// <summary>The folders of the career levels' completion and fall scripts; the fixture's own come first.</summary>
    public static IReadOnlyList<string> ScriptFolders(string content) => content == ShippedContent
        ? [Path.Combine(Fixtures, "career")]
        : [Path.Combine(Fixtures, "catalogue", "career"), Path.Combine(Fixtures, "career")];

    /// <summary>The path of a script of the content, null when there is none.</summary>
    public static string? ScriptPath(string content, string script) =>
        ScriptFolders(content).Select(f => Path.Combine(f, script)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The career levels to play on each content: every shipped level on the shipped content, and on the
    /// fixture the levels it adds, so that the shipped eight are not played twice.
    /// </summary>
    public static TheoryData<string, int> CareerLevels()
    {
        var rows = new TheoryData<string, int>();
        foreach (var (content, number) in LevelsToPlay())
        {
            rows.Add(content, number);
        }
        return rows;
    }

    /// <summary>Every fall script, on the content whose levels <see cref="CareerLevels"/> plays it with.</summary>
    public static TheoryData<string, string> FallScriptRows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var (content, number) in LevelsToPlay())
        {
            foreach (var (script, _) in FallScripts(content).Where(f => f.Level == number))
            {
                rows.Add(content, script);
            }
        }
        return rows;
    }

    private static IEnumerable<(string Content, int Number)> LevelsToPlay() =>
        from content in new[] { ShippedContent, NinthLevelContent }
        from number in Of(content).Career.FirstCycle()
        where content == ShippedContent || !Career.Contains(number)
        select (content, number);

    /// <summary>A headless game on the content.</summary>
    public static FlowGame Game(string content) => Overlay(content) is { } overlay ? FlowGame.WithContent(overlay) : new FlowGame();

    /// <summary>A career level's completion script: "level" and its number.</summary>
    public static string CompletionScript(int number) => "level" + number + ".txt";

    [GeneratedRegex(@"^level(\d+)\.txt$")]
    public static partial Regex CompletionScriptName();

    [GeneratedRegex(@"^level(\d+)_fall_[a-z0-9_]+\.txt$")]
    public static partial Regex FallScriptName();

    /// <summary>Every fall script of the content's script folders, with its level's number.</summary>
    public static IEnumerable<(string Script, int Level)> FallScripts(string content) =>
        ScriptFolders(content).SelectMany(Directory.GetFiles).Select(Path.GetFileName).Select(f => (f!, FallScriptName().Match(f!)))
            .Where(p => p.Item2.Success).Select(p => (p.Item1, int.Parse(p.Item2.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(p => p.Item1, StringComparer.Ordinal);
}
