using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Tools;

/// <summary>
/// Plays one level headless with random but seeded input for a number of simulated minutes and
/// watches what a long session would break: exceptions and error lines, objects and sounds piling up,
/// managed memory creeping.
/// </summary>
/// <remarks>
/// The bot presses what a player would: the pump, the turn keys, the trick key and now and then the
/// restart key, each held for a random number of frames. It starts the level the way the command line
/// does (through the start scene), so start-up and the level manager are part of the run.
/// </remarks>
public sealed class SoakBot : IInputDevice
{
    private static readonly Key[] Keys = [Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.A];

    private readonly Random random;
    private readonly int[] releaseAt = new int[Keys.Length];
    private int frame;

    private SoakBot(int seed) => random = new Random(seed);

    /// <summary>
    /// The menu, then every career level and park of the shipped catalogue, by level name. A listed level
    /// without its scene is not skipped: its run fails on the error line.
    /// </summary>
    public static IEnumerable<string> ShippedLevels() => LevelsOf(LevelCatalogue.Load(ContentStore.FindContentRoot()));

    /// <summary>The menu, then every level of <paramref name="catalogue"/>.</summary>
    public static IEnumerable<string> LevelsOf(LevelCatalogue catalogue) => catalogue.Levels.Prepend(nameof(Scene.MainMenu));

    /// <summary>The bot's hands alone, as an input device, for runs that measure rather than watch.</summary>
    public static IInputDevice Driver(int seed) => new SoakBot(seed);

    /// <summary>Runs <paramref name="level"/> on <paramref name="engine"/>, whose start scene is not loaded yet.</summary>
    public static SoakReport Run(Engine engine, string level, double simulatedMinutes, int seed)
    {
        var errors = new List<string>();
        void OnLine(LogLevel l, string message)
        {
            if (l == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }
        engine.MakeCurrent();
        var log = EngineLog.Of(engine);
        log.LineWritten += OnLine;
        try
        {
            var bot = new SoakBot(seed);
            engine.InputDevice = bot;
            // The menu is where the game goes without a level.
            LaunchOptions.Level = level == nameof(Scene.MainMenu) ? null : level;
            engine.Scenes.LoadNow("Start");
            float dt = engine.FixedFrameDuration ?? 1f / 60f;
            int frames = (int)(simulatedMinutes * 60 / dt);
            int warmUp = Math.Min(frames / 4, (int)(20 / dt));
            int maxObjects = 0, maxSounds = 0, restarts = 0;
            long memoryAfterWarmUp = 0, maxMemory = 0;
            string scene = "";
            for (int i = 0; i < frames; i++)
            {
                engine.RunFrame();
                if (i == 30)
                {
                    scene = engine.Scenes.ActiveScene.Name;
                }
                // A restart now and then, as a player stuck after a fall would.
                if (i % (int)(30 / dt) == (int)(29 / dt) && LevelManager.Exists && LevelManager.I.CurrentLevel.Length > 0)
                {
                    LevelManager.I.RestartLevel();
                    restarts++;
                }
                if (i % 60 == 0)
                {
                    maxObjects = Math.Max(maxObjects, CountObjects(engine));
                    maxSounds = Math.Max(maxSounds, SoundManager.Exists ? SoundManager.I.ActiveSounds.Count : 0);
                }
                if (i == warmUp)
                {
                    memoryAfterWarmUp = SettledMemory();
                }
                else if (i > warmUp && i % (int)(10 / dt) == 0)
                {
                    maxMemory = Math.Max(maxMemory, GC.GetTotalMemory(false));
                }
            }
            long memoryAtEnd = SettledMemory();
            return new SoakReport(level, scene, frames, restarts, maxObjects, maxSounds, memoryAfterWarmUp, memoryAtEnd, Math.Max(maxMemory, memoryAtEnd), errors);
        }
        finally
        {
            log.LineWritten -= OnLine;
            LaunchOptions.Level = null;
        }
    }

    public void Poll(InputState state)
    {
        frame++;
        for (int k = 0; k < Keys.Length; k++)
        {
            if (state.IsHeld(Keys[k]))
            {
                if (frame >= releaseAt[k])
                {
                    state.SetKey(Keys[k], false);
                }
            }
            else if (random.NextDouble() < (Keys[k] == Key.Space ? 0.05 : 0.02))
            {
                state.SetKey(Keys[k], true);
                releaseAt[k] = frame + random.Next(2, Keys[k] == Key.Space ? 120 : 40);
            }
        }
    }

    private static int CountObjects(Engine engine)
    {
        int count = 0;
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            count += CountTree(root.Transform);
        }
        foreach (var root in engine.Scenes.Survivors.Roots)
        {
            count += CountTree(root.Transform);
        }
        return count;
    }

    private static int CountTree(Transform t)
    {
        int count = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            count += CountTree(child);
        }
        return count;
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

/// <summary>What one soak run saw.</summary>
public sealed record SoakReport(
    string Level,
    string Scene,
    int Frames,
    int Restarts,
    int MaxObjects,
    int MaxActiveSounds,
    long MemoryAfterWarmUp,
    long MemoryAtEnd,
    long MaxMemory,
    IReadOnlyList<string> Errors)
{
    public long MemoryGrowth => MemoryAtEnd - MemoryAfterWarmUp;
}
