using System.Globalization;
using System.Numerics;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>
/// A real sandbox park reached through the real start-up and the level manager, played headless by a
/// committed input script whose frames count from the park's first frame. Each frame it records what a
/// player would notice: the skater's state, the floating texts shown and the sounds started.
/// </summary>
public sealed class SandboxPark : IDisposable
{
    public const string ScriptFolder = "fixtures/sandbox";

    private readonly FlowGame game = new();
    private readonly HashSet<string> textsSeen = [];
    private readonly HashSet<string> soundsSeen = [];
    private readonly List<string> states = [];

    public SandboxPark(string level, InputType? input = null)
    {
        game.StartToMenu();
        LaunchOptions.Input = input;
        LevelManager.I.StartLevel(level);
        Assert.True(game.Harness.RunUntil(() => Engine.Scenes.Find("Skater") != null, 5), "the park " + level + " did not load");
        Skater = Engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()
            ?? throw new InvalidOperationException("the park has no MovementControllerSandbox");
    }

    public FlowGame Game => game;

    public Engine Engine => game.Engine;

    public MovementControllerSandbox Skater { get; }

    /// <summary>The skater's state after each frame played, from the first.</summary>
    public IReadOnlyList<string> States => states;

    public bool Showed(string text) => textsSeen.Contains(text);

    public bool Played(string sound) => soundsSeen.Contains(sound);

    public bool RestartAreaShown => UIHandlerSandbox.Exists && UIHandlerSandbox.I.SceneObject.Find("RestartArea")?.ActiveSelf == true;

    /// <summary>Plays a committed script (tests/fixtures/sandbox/NAME) from the current frame on.</summary>
    public void Play(string scriptName)
    {
        string path = Path.Combine(AppContext.BaseDirectory, ScriptFolder, scriptName);
        PlayText(File.ReadAllText(path), path);
    }

    /// <summary>Plays a script's text, its frames counted from the current frame on.</summary>
    public void PlayText(string script, string name) => Engine.Input.Script = InputScript.Parse(Shift(script, Engine.Time.FrameCount), name);

    public static string ScriptText(string scriptName) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ScriptFolder, scriptName));

    /// <summary>Runs frames, recording after each; stops early when <paramref name="until"/> holds.</summary>
    public void Frames(int count, Func<bool>? until = null)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame();
            Record();
            if (until?.Invoke() == true)
            {
                return;
            }
        }
    }

    public int CountStates(string state) => states.Count(s => s == state);

    public void Dispose() => game.Dispose();

    private void Record()
    {
        states.Add(Skater.StateName);
        if (FloatingTextManager.Exists)
        {
            foreach (var label in Engine.Scenes.Find("FloatingTexts")?.GetComponentsInChildren<FloatingText>() ?? [])
            {
                var text = label.SceneObject.GetComponent<TextLabel>();
                if (text != null)
                {
                    textsSeen.Add(text.Text);
                }
            }
        }
        if (SoundManager.Exists)
        {
            foreach (var source in SoundManager.I.ActiveSounds)
            {
                if (source.Clip != null)
                {
                    soundsSeen.Add(source.Clip.Name);
                }
            }
        }
    }

    // Frame numbers in the committed scripts count from the park's first frame.
    private static string Shift(string script, long offset)
    {
        var lines = script.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string trimmed = line.TrimStart();
            int end = 0;
            while (end < trimmed.Length && char.IsAsciiDigit(trimmed[end]))
            {
                end++;
            }
            if (end == 0)
            {
                continue;
            }
            long frame = long.Parse(trimmed[..end], CultureInfo.InvariantCulture) + offset;
            lines[i] = frame.ToString(CultureInfo.InvariantCulture) + trimmed[end..];
        }
        return string.Join('\n', lines);
    }

    /// <summary>The deck's world position.</summary>
    public Vector3 DeckPosition => Skater.DeckTransform!.Position;
}
