/*
 * Runs the real game as child processes on throwaway data folders and judges it from outside, by
 * exit code, standard output and error, and the files it leaves. The two-games test runs several
 * chains of PlayPairs at once, one folder per chain; a pair holds a first game open while a second
 * one tries the same folder, and the next pair builds on the save left behind. ReadUntil and
 * SavedWithCounter hold the test back until the first game has got far enough. The two theories
 * prepare a bad file or folder first, then run one game to its end.
 */
using System.Diagnostics;
using System.Text.Json;
using Rollout.Flow;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// The data folder as players' machines treat it, with the real game in processes of its own: two games
/// on one folder, special files in place of the game's files, folders that cannot be used.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Five chains of ten pairs make 50 pairs on five folders; half of the second games are
    /// windowed and half headless.
    /// </summary>
    private const int Chains = 5;
    private const int PairsPerChain = 10;

    /// <summary>A whole line of the log file: its time stamp, its kind, a message.</summary>
    internal const string LogLine = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[(session|info|error|warning)\] ";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases out of each other's
    /// folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "rollout-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "career", name);

    [Fact]
    public async Task TwoGames_OnOneFolder_TheSecondIsRefusedOrSavesNothingAndNoLineIsLost()
    {
        // The first game finishes career level 0 and stays in the game until it is killed.
        string endless = Path.Combine(root, "level0-endless.txt");
        // Without the script's "quit" lines the game stays open after the level, so it still holds
        // the folder when the second game comes.
        File.WriteAllLines(endless, File.ReadAllLines(Fixture("level0.txt")).Where(line => !line.Contains("quit", StringComparison.Ordinal)));

        // WhenAll waits for all chains even if one fails, so Dispose does not delete the root
        // under a chain that is still running.
        await Task.WhenAll(Enumerable.Range(0, Chains).Select(chain => Task.Run(() => PlayPairs(Path.Combine(root, "data" + chain), endless))));
    }

    /// <summary>Pairs one after another on one folder; every second one the second game is headless.</summary>
    private static async Task PlayPairs(string folder, string endless)
    {
        int headlessSeconds = 0;
        for (int pair = 0; pair < PairsPerChain; pair++)
        {
            // The test never creates this folder; the first game does. The save carries over from
            // pair to pair, which is why the counter expected below is pair + 2: 2 after pair 0,
            // 11 after pair 9.
            string save = Path.Combine(folder, UserData.FileName);
            using Process first = GameProcess.Start(["--headless", "--data-dir", folder, "--level", "career_level_0", "--script", endless, "--seed", "1"]);
            // Reading starts at once so that a full pipe cannot block the game. The task completes
            // when the stream ends, so it is awaited only after the kill.
            Task<string> firstErrors = first.StandardError.ReadToEndAsync();
            try
            {
                // A headless second game plays the same level at the same time, both appending lines to the
                // same files; a windowed one comes once the first has saved, and must leave.
                bool headless = pair % 2 == 1;
                await ReadUntil(first, headless ? "[info]" : "level_finished");
                var arguments = new List<string> { "--data-dir", folder, "--seed", "2" };
                arguments.AddRange(headless ? ["--headless", "--level", "career_level_0", "--script", Fixture("level0.txt")] : ["--frames", "5"]);
                // The baseline for the windowed case. A headless pair has none, since the first
                // game may still be playing and will rewrite the save.
                byte[] saved = headless ? [] : await SavedWithCounter(save, pair + 2);
                DateTime savedAt = File.GetLastWriteTimeUtc(save);

                var (code, output, errors) = await GameProcess.Run(arguments);

                string refusal = "[error] Another Rollout is using the data folder " + folder;
                Assert.True(headless ? code == 0 : code == 1, $"pair {pair}: exit code {code}\n{output}{errors}");
                // The output is split so that the refusal must match a whole line, not just part
                // of one.
                Assert.Contains(headless ? refusal + "; this headless run goes on with saving off" : refusal, output.Split('\n'));
                if (headless)
                {
                    Assert.Contains("level_finished", output);
                    headlessSeconds++;
                }
                else
                {
                    // Equal bytes alone would miss a rewrite with the same content; the write time
                    // below catches that.
                    Assert.Equal(saved, File.ReadAllBytes(save));
                    Assert.Equal(savedAt, File.GetLastWriteTimeUtc(save));
                }
                // In a headless pair the second game can end before the first has saved, so the
                // save is awaited before the kill.
                await SavedWithCounter(save, pair + 2);
            }
            finally
            {
                first.Kill();
                // Kill returns before the process is gone. Without this wait the next pair's first
                // game could find the folder still in use.
                await first.WaitForExitAsync();
            }
            Assert.Equal("", await firstErrors);
            Assert.True(SaveFileReader.TryDecode(File.ReadAllBytes(save), out var map, out string? problem), problem);
            // One step per pair: a headless second game finishes the level too, but must not raise
            // the counter.
            Assert.Equal(pair + 2, map["LevelCounter"]);
        }

        // Both games' lines are there, whole: every first game's finish and every headless second game's.
        string[] log = File.ReadAllLines(Path.Combine(folder, GameHost.LogFileName));
        Assert.All(log, line => Assert.Matches(LogLine, line));
        // Ten first games and five headless second ones make 15 finishes; a line lost or written
        // twice changes the count.
        Assert.Equal(PairsPerChain + headlessSeconds, log.Count(line => line.Contains("Analytics Event Log: level_finished", StringComparison.Ordinal)));
        // The headless refusal goes on after a semicolon, so leaving out lines with one counts
        // just the five windowed refusals.
        Assert.Equal(PairsPerChain - headlessSeconds, log.Count(line => line.Contains("[error] Another Rollout", StringComparison.Ordinal) && !line.Contains(';', StringComparison.Ordinal)));
        foreach (string analytics in new[] { EventAnalytics.FileName, ReportAnalytics.FileName })
        {
            string[] lines = File.ReadAllLines(Path.Combine(folder, analytics));
            // Parse throws on a torn or interleaved line, which fails the test.
            Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
            Assert.Equal(PairsPerChain + headlessSeconds, lines.Count(line => line.Contains("\"level_finished\"", StringComparison.Ordinal)));
        }
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    /// <summary>The save file once it holds the finished level: it is written right after the finish is reported.</summary>
    private static async Task<byte[]> SavedWithCounter(string save, int counter)
    {
        // Polls every 10 ms until the counter matches exactly; a save that does not decode, or
        // holds another count, is simply read again until the limit.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            byte[] bytes = File.ReadAllBytes(save);
            if (SaveFileReader.TryDecode(bytes, out var map, out _) && map.TryGetValue("LevelCounter", out object? value) && value is int at && at == counter)
            {
                return bytes;
            }
            Assert.True(clock.Elapsed < GameProcess.Limit, "the finished level was never saved");
            await Task.Delay(10);
        }
    }

    private static async Task ReadUntil(Process game, string text)
    {
        // A silent game ends the wait with a cancellation exception; a game that closes its output
        // ends the loop with null and reaches the throw below.
        using var limit = new CancellationTokenSource(GameProcess.Limit);
        while (await game.StandardOutput.ReadLineAsync(limit.Token) is string line)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return;
            }
        }
        throw new InvalidOperationException("the game ended before printing " + text);
    }

    /// <summary>
    /// Six files times three kinds of special file make 18 cases.
    /// </summary>
    public static TheoryData<string, string, string> SpecialFiles()
    {
        var data = new TheoryData<string, string, string>();
        // file, what the one error line about it starts with ({0}: the file's path)
        var files = new (string File, string Line)[]
        {
            (UserData.FileName, "[error] The save file {0} cannot be used: "),
            ("settings.json", "[error] The settings file {0} cannot be used: "),
            ("records.json", "[error] The records file {0} cannot be used: "),
            (GameHost.LogFileName, "[error] Cannot write the log file {0}: "),
            (EventAnalytics.FileName, "[error] Cannot write the analytics file {0}: "),
            ("gamecontrollerdb.txt", "[error] gamecontrollerdb.txt: cannot use it ("),
        };
        foreach (var (file, line) in files)
        {
            foreach (string special in new[] { "fifo", "device", "folder" })
            {
                data.Add(file, special, line);
            }
        }
        return data;
    }

    /// <summary>
    /// Outside Linux the cases return early and pass without checking anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task SpecialFile_InPlaceOfADataFile_NoHangAndOneErrorLine(string file, string special, string line)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        switch (special)
        {
            case "fifo":
                // Opening a named pipe normally blocks until the other end is opened too, so a
                // game that just opened the path would hang here.
                using (Process mkfifo = Process.Start("mkfifo", [path]))
                {
                    await mkfifo.WaitForExitAsync();
                }
                break;
            case "device":
                File.CreateSymbolicLink(path, DataFileTests.EndlessDevice);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        // A park, so that the analytics write a line too.
        var (code, output, errors) = await GameProcess.Run(["--headless", "--data-dir", folder, "--level", "ramp", "--frames", "120"]);

        Assert.True(code == 0, $"exit code {code}\n{output}{errors}");
        string[] errorLines = output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        string error = Assert.Single(errorLines);
        Assert.StartsWith(string.Format(line, path), error);
        Assert.Contains("not a regular file", error);
    }

    /// <summary>
    /// The test's switch matches these case names; "home missing" falls to its default arm, which
    /// passes no --data-dir. Messages are compared by their start, so the last one may go on with a
    /// reason.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        // the case, what standard error says ({0}: the test's folder)
        { "--data-dir empty", "Cannot use the data folder \"\": --data-dir names no folder." },
        { "home missing", "Cannot use the data folder \"{0}/no-home/.local/share/Rollout\": the home folder \"{0}/no-home\" does not exist; choose one with --data-dir or ROLLOUT_DATA_DIR." },
        { "a file in the way", "Cannot use the data folder \"{0}/file/data\": " },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public async Task DataFolder_Unusable_NamesTheFolderTriedAndCreatesNothing(string unusable, string message)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Written in all three cases, also where nothing uses it, because the last assertion
        // expects it to be the only entry in the root.
        File.WriteAllText(Path.Combine(root, "file"), "");
        var environment = new Dictionary<string, string?> { ["HOME"] = Path.Combine(root, "no-home"), ["XDG_DATA_HOME"] = null };
        string[] arguments = unusable switch
        {
            "--data-dir empty" => ["--data-dir", ""],
            "a file in the way" => ["--data-dir", Path.Combine(root, "file", "data")],
            _ => [],
        };

        var (code, output, errors) = await GameProcess.Run([.. arguments, "--headless", "--frames", "5"], environment);

        Assert.Equal(1, code);
        Assert.StartsWith(string.Format(message, root), errors);
        Assert.Equal("", output);
        Assert.Equal(["file"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }
}
