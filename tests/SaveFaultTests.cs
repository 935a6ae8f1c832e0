using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Rollout.Flow;
using Xunit.Abstractions;

namespace Rollout.Tests;

/// <summary>
/// The career progress saved by a real process that is killed at random moments while it saves in a loop
/// (the bench's "save-loop" child). Whatever moment the kill lands on, the file must still decode, to the
/// progress the child last reported or to the save it was making, and the next run must read it as is.
/// </summary>
public sealed class SaveFaultTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 200;

    /// <summary>A save takes about a millisecond, so a kill lands before, in or between a dozen saves.</summary>
    private static readonly TimeSpan MaxKillDelay = TimeSpan.FromMilliseconds(15);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-kill-" + Guid.NewGuid().ToString("N"));

    private string SavePath => Path.Combine(folder, UserData.FileName);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Save_ProcessKilledAtRandomMoments_FileHoldsTheLastReportedOrTheNextProgressAndNextRunReadsIt()
    {
        var random = new Random(20240611);
        string onDisk = "end";
        int runsAfterTornSave = 0, killsAfterUnreportedSave = 0, savesReported = 0;

        for (int run = 0; run <= Kills; run++)
        {
            bool tempLeft = Directory.Exists(folder) && Directory.GetFiles(folder, UserData.FileName + ".*.tmp").Length > 0;
            using Process child = StartChild();
            Task<string> errors = child.StandardError.ReadToEndAsync();
            try
            {
                // A left-over temporary file or a file written up to the kill must read back unchanged.
                string loaded = await FirstLine(child);
                Assert.Equal("loaded " + onDisk, loaded);
                if (tempLeft)
                {
                    runsAfterTornSave++;
                }
                if (run == Kills)
                {
                    break;
                }

                SpinFor(MaxKillDelay * random.NextDouble());
                child.Kill();
                child.WaitForExit();

                string lastReported = loaded;
                foreach (string line in CompleteLines(child.StandardOutput.ReadToEnd()))
                {
                    Assert.StartsWith("saved ", line);
                    lastReported = line;
                    savesReported++;
                }

                Assert.True(SaveFileReader.TryDecode(File.ReadAllBytes(SavePath), out Dictionary<string, object>? saved, out string? problem),
                    $"run {run}: the save file does not decode after the kill: {problem}");
                Assert.Null(UserData.FindProblem(saved, TestCatalogue.Career));
                Dictionary<string, object> reported = Parse(lastReported);
                if (Describe(saved) != Describe(reported))
                {
                    Assert.True(IsNextSave(reported, saved),
                        $"run {run}: the file holds \"{Describe(saved)}\", neither the last reported \"{Describe(reported)}\" nor the save after it");
                    killsAfterUnreportedSave++;
                }
                onDisk = Describe(saved);
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }
            Assert.Equal("", await errors);
        }

        Assert.Empty(Directory.GetFiles(folder, UserData.FileName + ".corrupt-*"));
        Assert.True(savesReported > 0, "no kill came after a finished save");
        output.WriteLine($"{Kills} kills, {savesReported} saves reported, {killsAfterUnreportedSave} kills after a save that was not reported yet, "
            + $"{runsAfterTornSave} runs started beside a left-over temporary file; final progress: {onDisk}");
    }

    private Process StartChild()
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(BenchAssembly());
        start.ArgumentList.Add("save-loop");
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("the save-loop child did not start");
    }

    private static async Task<string> FirstLine(Process child)
    {
        string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout);
        return line ?? throw new InvalidOperationException("the save-loop child exited before reporting its loaded progress");
    }

    /// <summary>Lines ended by a newline; the kill may cut the last one short, and a cut line says nothing.</summary>
    private static IEnumerable<string> CompleteLines(string text)
    {
        string[] parts = text.Split('\n');
        return parts.Take(parts.Length - 1);
    }

    private static void SpinFor(TimeSpan delay)
    {
        long until = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>Whether <paramref name="after"/> is what the child's next save writes after <paramref name="before"/>.</summary>
    private static bool IsNextSave(Dictionary<string, object> before, Dictionary<string, object> after)
    {
        if (!after.TryGetValue(UserData.LevelsQueue, out object? queueAfter) || !after.TryGetValue(UserData.CurrentLevelIndex, out object? indexAfter))
        {
            return false;
        }
        int[] queue = (int[])queueAfter;
        int index = (int)indexAfter;
        if (!before.TryGetValue(UserData.LevelsQueue, out object? queueBefore))
        {
            // The career's start: the first cycle from its first level, the rest as it was.
            return queue.SequenceEqual(TestCatalogue.Career.FirstCycle()) && index == 0
                && after.Count == before.Count + 2 && before.All(p => ValueText(p.Value) == ValueText(after[p.Key]));
        }
        int[] previous = (int[])queueBefore;
        int previousIndex = (int)before[UserData.CurrentLevelIndex];
        int counter = before.TryGetValue(UserData.LevelCounter, out object? c) ? (int)c : 1;
        if (!after.TryGetValue(UserData.LevelCounter, out object? counterAfter) || (int)counterAfter != counter + 1 || after.Count != 3)
        {
            return false;
        }
        if (previousIndex + 1 < previous.Length)
        {
            return index == previousIndex + 1 && queue.SequenceEqual(previous);
        }
        // A new cycle: the non-tutorial levels in some order, not opening with the level that ended the last.
        return index == 0 && queue.Order().SequenceEqual(TestCatalogue.Career.LaterCycle().Order())
            && queue[0] != previous[^1];
    }

    // The child's line format: "loaded" or "saved", then "key=value" in ordinal key order, then "end".
    private static string Describe(IReadOnlyDictionary<string, object> map)
    {
        var line = new StringBuilder();
        foreach (string key in map.Keys.Order(StringComparer.Ordinal))
        {
            line.Append(key).Append('=').Append(ValueText(map[key])).Append(' ');
        }
        return line.Append("end").ToString();
    }

    private static string ValueText(object value) => value switch
    {
        int[] numbers => string.Join(',', numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        int number => number.ToString(CultureInfo.InvariantCulture),
        _ => "?" + value.GetType().Name,
    };

    private static Dictionary<string, object> Parse(string line)
    {
        string[] words = line.Split(' ');
        Assert.Equal("end", words[^1]);
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (string word in words[1..^1])
        {
            string[] keyValue = word.Split('=', 2);
            map[keyValue[0]] = keyValue[0] == UserData.LevelsQueue
                ? keyValue[1].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray()
                : int.Parse(keyValue[1], CultureInfo.InvariantCulture);
        }
        return map;
    }

    /// <summary>The dotnet host running these tests, or the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is string path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    /// <summary>The bench build of the same configuration and framework as this test build (the test project references it).</summary>
    private static string BenchAssembly()
    {
        string here = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        string framework = Path.GetFileName(here);
        string configuration = typeof(SaveFaultTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollout.slnx")))
            {
                string bench = Path.Combine(dir.FullName, "bench", "bin", configuration, framework, "Rollout.Bench.dll");
                Assert.True(File.Exists(bench), "the bench is not built at " + bench);
                return bench;
            }
        }
        throw new InvalidOperationException("the repository root (Rollout.slnx) is not above " + here);
    }
}
