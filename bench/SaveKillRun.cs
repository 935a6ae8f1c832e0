using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rollout.Flow;
using Rollout.Platform.Data;

namespace Rollout.Bench;

/// <summary>
/// The career progress saved by a real process that is killed at random moments while it saves in a loop
/// (the <see cref="SaveLoop"/> child). Whatever moment a kill lands on, the file must still decode, to the
/// progress the child last reported or to the save it was making, and the next run must read it as is.
/// </summary>
/// <remarks>
/// Shared by the fault test (a few dozen kills) and the bench's "kill" run (hundreds): a broken promise is a
/// <see cref="SaveKillFailure"/> naming the run.
/// </remarks>
public static class SaveKillRun
{
    /// <summary>The bench's command line for the child.</summary>
    public const string ChildCommand = "save-loop";

    /// <summary>A save takes about a millisecond, so a kill lands before, in or between a dozen saves.</summary>
    private static readonly TimeSpan MaxKillDelay = TimeSpan.FromMilliseconds(15);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs the child <paramref name="kills"/> times in <paramref name="folder"/>, killing it at random each time but the last.</summary>
    public static async Task<SaveKillReport> Run(string benchAssembly, string folder, int kills, int seed)
    {
        CareerOrder career = LevelCatalogue.Load(ContentStore.FindContentRoot()).Career;
        string savePath = Path.Combine(folder, UserData.FileName);
        var random = new Random(seed);
        string onDisk = "end";
        int runsAfterTornSave = 0, killsAfterUnreportedSave = 0, savesReported = 0;
        var clock = Stopwatch.StartNew();

        for (int run = 0; run <= kills; run++)
        {
            bool tempLeft = Directory.Exists(folder) && Directory.GetFiles(folder, UserData.FileName + ".*.tmp").Length > 0;
            using Process child = StartChild(benchAssembly, folder);
            Task<string> errors = child.StandardError.ReadToEndAsync();
            try
            {
                // A left-over temporary file or a file written up to the kill must read back unchanged.
                string loaded = await FirstLine(child);
                Check(loaded == "loaded " + onDisk, run, $"the next run read \"{loaded}\", not \"loaded {onDisk}\"");
                if (tempLeft)
                {
                    runsAfterTornSave++;
                }
                if (run == kills)
                {
                    break;
                }

                SpinFor(MaxKillDelay * random.NextDouble());
                child.Kill();
                child.WaitForExit();

                string lastReported = loaded;
                foreach (string line in CompleteLines(child.StandardOutput.ReadToEnd()))
                {
                    Check(line.StartsWith("saved ", StringComparison.Ordinal), run, "the child wrote \"" + line + "\"");
                    lastReported = line;
                    savesReported++;
                }

                Check(SaveFileReader.TryDecode(File.ReadAllBytes(savePath), out Dictionary<string, object>? saved, out string? problem), run,
                    "the save file does not decode after the kill: " + problem);
                Check(UserData.FindProblem(saved!, career) == null, run, "the save file holds no usable progress: " + UserData.FindProblem(saved!, career));
                Dictionary<string, object> reported = Parse(lastReported);
                if (Describe(saved!) != Describe(reported))
                {
                    Check(IsNextSave(reported, saved!, career), run,
                        $"the file holds \"{Describe(saved!)}\", neither the last reported \"{Describe(reported)}\" nor the save after it");
                    killsAfterUnreportedSave++;
                }
                onDisk = Describe(saved!);
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }
            string errorText = await errors;
            Check(errorText.Length == 0, run, "the child wrote to standard error: " + errorText);
        }

        Check(Directory.GetFiles(folder, UserData.FileName + ".corrupt-*").Length == 0, kills, "a save file was kept aside as corrupt");
        Check(savesReported > 0, kills, "no kill came after a finished save");
        return new SaveKillReport(kills, savesReported, killsAfterUnreportedSave, runsAfterTornSave, onDisk, clock.Elapsed);
    }

    private static void Check(bool holds, int run, string what)
    {
        if (!holds)
        {
            throw new SaveKillFailure("run " + run + ": " + what);
        }
    }

    private static Process StartChild(string benchAssembly, string folder)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(benchAssembly);
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("the save-loop child did not start");
    }

    /// <summary>The dotnet host running this process, or the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is string path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    private static async Task<string> FirstLine(Process child)
    {
        string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout);
        return line ?? throw new SaveKillFailure("the save-loop child exited before reporting its loaded progress");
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
    private static bool IsNextSave(Dictionary<string, object> before, Dictionary<string, object> after, CareerOrder career)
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
            return queue.SequenceEqual(career.FirstCycle()) && index == 0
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
        // A new cycle: the levels after the tutorials in some order, not opening with the level that ended the last.
        return index == 0 && queue.Order().SequenceEqual(career.LaterCycle().Order()) && queue[0] != previous[^1];
    }

    /// <summary>
    /// The progress as the child reports it: the keys in ordinal order, "key=value", arrays comma-separated,
    /// "end" last so that a line cut off by the kill is never taken for a whole one.
    /// </summary>
    public static string Describe(IReadOnlyDictionary<string, object> map)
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

    /// <summary>A line of the child's, back into a map: "loaded" or "saved", then "key=value" words, then "end".</summary>
    private static Dictionary<string, object> Parse(string line)
    {
        string[] words = line.Split(' ');
        if (words[^1] != "end")
        {
            throw new SaveKillFailure("a line of the child's does not end in \"end\": " + line);
        }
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
}

/// <summary>What a run of kills saw.</summary>
public sealed record SaveKillReport(int Kills, int SavesReported, int KillsAfterUnreportedSave, int RunsAfterTornSave, string FinalProgress, TimeSpan Elapsed)
{
    public override string ToString() => new StringBuilder()
        .Append(Kills).Append(" kills, ").Append(SavesReported).Append(" saves reported, ")
        .Append(KillsAfterUnreportedSave).Append(" kills after a save that was not reported yet, ")
        .Append(RunsAfterTornSave).Append(" runs started beside a left-over temporary file; final progress: ").Append(FinalProgress)
        .ToString();
}

/// <summary>A promise of the save file broken under a kill.</summary>
public sealed class SaveKillFailure(string message) : Exception(message);
