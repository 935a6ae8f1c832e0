using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Render;
using Rollout.Platform.Services;
using Rollout.Tools;

namespace Rollout.Bench;

/// <summary>
/// An engine over the game's content, headless or with a hidden window, and its own data folder: every
/// measured run starts from the same seed and an empty save in a temp folder, so no run reads or writes a
/// player's data or another run's.
/// </summary>
internal sealed class BenchSession : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "rollout-bench-data-" + Guid.NewGuid().ToString("N"));

    public BenchSession(bool window)
    {
        Directory.CreateDirectory(data);
        Engine = GameHost.CreateEngine();
        PersistentData.Folder = data;
        Log.EchoToConsole = false;
        GameRandom.Seed(1);
        if (window)
        {
            var renderer = WindowRenderer.Open(Engine, new WindowOptions { Hidden = true, VSync = false });
            Engine.Renderer = renderer;
            Engine.Time.TargetFrameRate = 0;
        }
        else
        {
            Engine.FixedFrameDuration = 1f / 60f;
        }
    }

    public Engine Engine { get; }

    /// <summary>Starts the level through the start scene, with the bot at the keys; returns the scene's name.</summary>
    public string OpenLevel(string level)
    {
        var bot = SoakBot.Driver(seed: 3);
        Engine.InputDevice = bot;
        LaunchOptions.Level = level == nameof(Scene.MainMenu) ? null : level;
        Engine.Scenes.LoadNow("Start");
        for (int i = 0; i < 600 && Engine.Scenes.ActiveScene.Name == "Start"; i++)
        {
            Engine.RunFrame();
        }
        return Engine.Scenes.ActiveScene.Name;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
