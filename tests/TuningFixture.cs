using System.Globalization;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Tools;

namespace Rollout.Tests;

/// <summary>Part of the fixture asset's type: its property must not get a row.</summary>
public abstract class TuningFixtureBase : DataAsset
{
    [SceneField]
    private float inherited;

    public float Inherited
    {
        get => inherited;
        set => inherited = value;
    }
}

/// <summary>
/// A tuning asset of the tests' own. Its properties are declared in neither alphabetical nor field order,
/// and beside them sit members that must not get a row: a static one, a private one and an indexer.
/// </summary>
public sealed class TuningFixtureConfig : TuningFixtureBase
{
    [SceneField]
    private float alpha;

    [SceneField]
    private float mid;

    [SceneField]
    private float zeta;

    [SceneField]
    private int count;

    public static float Shared { get; set; }

    public float Zeta
    {
        get => zeta;
        set => zeta = value;
    }

    public float Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    /// <summary>Not a float: a typed number cannot be written to it.</summary>
    public int Count
    {
        get => count;
        set => count = value;
    }

    public float Mid
    {
        get => mid;
        set => mid = value;
    }

    public float this[int i] => i;

    private float Hidden { get; set; }
}

/// <summary>
/// A headless engine on a content folder of the test's own: the shipped tuning templates, the fixtures under
/// fixtures/tools, and a scene holding the shipped panel template for one asset. The window is 1920x1080, so
/// canvas units are pixels. Scripts and typing give frames counted from the next frame.
/// </summary>
public sealed class TuningFixture : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public TuningFixture()
    {
        string shipped = ContentStore.FindContentRoot();
        foreach (var name in new[] { "TuningPanel", "TuningRow" })
        {
            File.Copy(Path.Combine(shipped, "templates", name + ".json"), Path.Combine(content.Root, "templates", name + ".json"));
        }
        foreach (var name in new[] { "SkateConfig2D", "SkateConfig3D" })
        {
            File.Copy(Path.Combine(shipped, "assets", name + ".json"), Path.Combine(content.Root, "assets", name + ".json"));
        }
        string fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "tools");
        foreach (var folder in new[] { "assets", "templates" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(fixtures, folder)))
            {
                File.Copy(file, Path.Combine(content.Root, folder, Path.GetFileName(file)));
            }
        }
        var registry = Rollout.GameTypes.CreateRegistry();
        registry.RegisterAsset<TuningFixtureConfig>();
        Game = new GameHarness(content.Root, registry);
        // The tuning panel is a developers' tool: played here as with --dev.
        LaunchOptions.DeveloperTools = true;
        Engine.Input.ScreenSize = new System.Numerics.Vector2(1920, 1080);
    }

    public GameHarness Game { get; }

    public Engine Engine => Game.Engine;

    public UISkateConfigDisplay Panel => Find("Tuning/TuningPanel").GetComponent<UISkateConfigDisplay>()!;

    /// <summary>Loads a scene of the shipped panel for <paramref name="asset"/> (none: no target at all).</summary>
    public void Load(string? asset, string rowTemplate = "TuningRow")
    {
        string target = asset == null ? "" : $$""", "components": [ { "type": "TuningPanelTarget", "skateConfig": "{{asset}}" } ]""";
        content.Scene("Tuning", $$"""
            { "objects": [ { "template": "TuningPanel"{{target}} } ] }
            """);
        if (rowTemplate != "TuningRow")
        {
            // The shipped panel with another row template: the same file with one name changed.
            string panel = File.ReadAllText(Path.Combine(content.Root, "templates", "TuningPanel.json"));
            File.WriteAllText(Path.Combine(content.Root, "templates", "TuningPanel.json"), panel.Replace("\"TuningRow\"", "\"" + rowTemplate + "\"", StringComparison.Ordinal));
        }
        Assert.True(Engine.Scenes.LoadNow("Tuning"), string.Join("\n", Game.Errors));
        Game.Frames(1);
    }

    public T Asset<T>(string name) where T : DataAsset => Engine.Content.LoadAsset<T>(name)!;

    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = Engine.Scenes.ActiveScene.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException("no root " + path);
        return (slash < 0 ? root : root.Find(path[(slash + 1)..])) ?? throw new InvalidOperationException("no object " + path);
    }

    public InputField Row(string property) => Find("Tuning/TuningPanel/" + property).GetComponent<InputField>()!;

    /// <summary>The rows' labels, top to bottom.</summary>
    public List<string> Labels() => Panel.Fields.Select(f => f.SceneObject.GetComponentInChildren<TextLabel>()!.Text).ToList();

    /// <summary>
    /// Runs <paramref name="script"/> (frames from 0 = the next frame) with <paramref name="typing"/> (frame → text
    /// typed in it), for <paramref name="frames"/> frames.
    /// </summary>
    public void Run(string script, int frames, params (int Frame, string Text)[] typing) => Run(Game, script, frames, typing);

    /// <inheritdoc cref="Run(string, int, ValueTuple{int, string}[])"/>
    public static void Run(GameHarness game, string script, int frames, params (int Frame, string Text)[] typing)
    {
        var engine = game.Engine;
        long at = engine.Time.FrameCount;
        var shifted = string.Join("\n", script.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => (long.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture) + at).ToString(CultureInfo.InvariantCulture) + line[line.IndexOf(' ')..]));
        engine.Input.Script = InputScript.Parse(shifted, "test");
        var device = new TypingDevice();
        foreach (var (frame, text) in typing)
        {
            device.At(at + frame, text);
        }
        engine.InputDevice = device;
        game.Frames(frames);
    }

    /// <summary>Presses <paramref name="row"/>, deletes its text, types <paramref name="text"/> one key a frame and presses Enter.</summary>
    public static void Retype(GameHarness game, InputField row, string text)
    {
        var script = new List<string> { "0 click " + row.SceneObject.Name };
        int digits = row.Text.Length;
        for (int i = 0; i < digits; i++)
        {
            script.Add($"{2 + 2 * i} down Backspace");
            script.Add($"{3 + 2 * i} up Backspace");
        }
        int typedAt = 2 + 2 * digits;
        script.Add($"{typedAt + text.Length + 1} down Enter");
        script.Add($"{typedAt + text.Length + 2} up Enter");
        Run(game, string.Join("\n", script), typedAt + text.Length + 3, text.Select((c, i) => (typedAt + i, c.ToString())).ToArray());
    }

    /// <summary>Shows the panel through its button.</summary>
    public void Open() => Run("0 click TuningToggleButton", 3);

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        Game.Dispose();
        content.Dispose();
    }
}
