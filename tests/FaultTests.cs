using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// The game run on a data folder it cannot write and on content files that are missing or damaged: each
/// fault is one clear error line naming its file, and the game runs on.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class FaultTests : IDisposable
{
    private const int Frames = 120;

    private readonly string data = Path.Combine(Path.GetTempPath(), "rollout-fault-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public FaultTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(data, recursive: true);
    }

    private IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private void OnLine(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    // ---- The data folder

    /// <summary>The files a run to the menu writes in the data folder.</summary>
    private static readonly string[] WrittenFiles =
        [GameHost.LogFileName, DataFile.TemporaryPathOf(UserData.FileName), EventAnalytics.FileName, ReportAnalytics.FileName];

    private const string DeviceFull = "/dev/full";

    public static TheoryData<string> UnwritableFolders => new() { "read-only", "full" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void HeadlessRun_DataFolderUnwritable_OneErrorLinePerLostFileAndTheRunGoesOn(string fault)
    {
        bool realDiskFull = MakeUnwritable(fault);
        bool progressInMemory = false;

        int code = GameHost.Run(new GameOptions { Headless = true, Frames = Frames, DataDir = data, Seed = 7 },
            created: engine =>
            {
                var log = EngineLog.Of(engine);
                log.EchoToConsole = false;
                log.LineWritten += OnLine;
            },
            finishing: _ => progressInMemory = UserData.Map != null);

        Assert.Equal(0, code);
        string save = Path.Combine(data, UserData.FileName);
        string saveError = Assert.Single(Errors, e => e.StartsWith("Cannot save the career progress to " + save + ": ", StringComparison.Ordinal));
        Assert.EndsWith("The progress is kept for this run only.", saveError);
        if (realDiskFull)
        {
            Assert.Contains("No space left on device", saveError);
        }
        // A full disk takes the log file's lines silently (the console keeps them); a folder that refuses
        // to open it says so once.
        string[] others = Errors.Where(e => e != saveError).ToArray();
        if (fault == "read-only")
        {
            Assert.StartsWith("Cannot write the log file " + Path.Combine(data, GameHost.LogFileName) + ": ", Assert.Single(others));
        }
        else
        {
            Assert.Empty(others);
        }
        // The start-up went past the failed save: the progress lives on in memory.
        Assert.Contains((LogLevel.Info, "Fetch completed successfully"), lines);
        Assert.True(progressInMemory);
        Assert.False(File.Exists(save));
    }

    /// <summary>
    /// Makes the files a run writes fail. A full disk is the kernel's always-full device behind the save's
    /// temporary file (the log and analytics files refuse a device in their place, which the data folder
    /// tests cover, so only the save's write can stand for a full disk); a read-only folder is the folder's mode, except for root, who writes through modes: then a folder squats
    /// on each name. True when writes fail with the real "no space" error.
    /// </summary>
    private bool MakeUnwritable(string fault)
    {
        if (fault == "full" && File.Exists(DeviceFull))
        {
            File.CreateSymbolicLink(Path.Combine(data, DataFile.TemporaryPathOf(UserData.FileName)), DeviceFull);
            return true;
        }
        if (fault == "read-only" && !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return false;
        }
        foreach (string name in WrittenFiles)
        {
            Directory.CreateDirectory(Path.Combine(data, name));
        }
        return false;
    }

    // ---- Content files

    public static TheoryData<string, string, string> DamagedContent => new()
    {
        // file, damage, what the error line says besides the file (a missing scene: the catalogue's check at start-up, then the load)
        { "scenes/MainMenu.json", "missing", "content/catalogue.json: otherScenes[1]: there is no scene \"MainMenu\"|Scene \"MainMenu\" cannot be loaded: there is no scene of that name" },
        { "scenes/MainMenu.json", "cut in half", "content/scenes/MainMenu.json: line" },
        { "scenes/MainMenu.json", "unknown component", "content/scenes/MainMenu.json: objects[0].components[0]" },
        { "scenes/Start.json", "missing", "Scene \"Start\" cannot be loaded: there is no scene of that name" },
        { "scenes/Start.json", "cut in half", "content/scenes/Start.json: line" },
        { "assets/KeyConfig.json", "missing", "content/assets/KeyConfig.json: there is no asset named \"KeyConfig\"" },
        { "assets/KeyConfig.json", "cut in half", "content/assets/KeyConfig.json: line" },
        { "assets/KeyConfig.json", "unknown key", "content/assets/KeyConfig.json: MoveButton" },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public async Task Run_ContentFileMissingOrDamaged_OneErrorLineNamingItAndTheGameRunsOn(string file, string damage, string expected)
    {
        using var content = new CopiedContent();
        content.Damage(file, damage);
        using var game = new GameHarness(content.Root);
        game.Engine.Services.Set<IRemoteConfig>(new RemoteConfigService(Path.Combine(game.DataDir, RemoteConfigService.DefaultFileName)));
        bool started = game.Engine.Scenes.LoadNow("Start");
        Assert.Equal(file != "scenes/Start.json", started);
        if (started)
        {
            var entry = game.Engine.Scenes.Find("EntryPoint")!.GetComponent<EntryPoint>()!;
            game.Frames(Frames);
            // Late lines from the start-up's worker threads must not leak into the next test.
            await entry.ServicesSettled.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(file == "scenes/MainMenu.json" ? "Start" : "MainMenu", game.Engine.Scenes.ActiveScene.Name);
            Assert.NotNull(UserData.Map);
        }
        if (file == "assets/KeyConfig.json")
        {
            // A keyboard source reads the bindings as a keyboard level starts; the shipped defaults stand in.
            KeyboardInputCareer source = KeyboardInputCareer.Create();
            game.Frames(2);
            Assert.Equal(Key.Space, source.KeyConfig.MoveButton);
        }
        game.Frames(10);

        string[] lines = expected.Split('|');
        Assert.Equal(lines.Length, game.Errors.Count());
        Assert.All(game.Errors.Zip(lines), pair => Assert.StartsWith(pair.Second, pair.First));
    }

    /// <summary>The game's content folder copied to a temporary one, to be damaged.</summary>
    private sealed class CopiedContent : IDisposable
    {
        public CopiedContent()
        {
            Root = Path.Combine(Path.GetTempPath(), "rollout-content-" + Guid.NewGuid().ToString("N"));
            string source = ContentStore.FindContentRoot();
            foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(Root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Root { get; }

        public void Damage(string file, string damage)
        {
            string path = Path.Combine(Root, file);
            string text = File.ReadAllText(path);
            switch (damage)
            {
                case "missing":
                    File.Delete(path);
                    break;
                case "cut in half":
                    File.WriteAllText(path, text[..(text.Length / 2)]);
                    break;
                case "unknown component":
                    File.WriteAllText(path, """{ "objects": [ { "name": "Menu", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
                    break;
                case "unknown key":
                    File.WriteAllText(path, text.Replace("\"Space\"", "\"NoSuchKey\"", StringComparison.Ordinal));
                    break;
                default:
                    throw new ArgumentException("unknown damage " + damage, nameof(damage));
            }
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
