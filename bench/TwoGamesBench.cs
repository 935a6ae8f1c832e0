using System.Diagnostics;
using System.Text.Json;
using Rollout.Flow;

namespace Rollout.Bench;

/// <summary>
/// The bench's "pairs" run: two real games on one data folder, pair after pair, both playing the first career
/// level at once. The first holds the folder; the second must run with saving off. Counts what a player would
/// lose: finished levels missing from the save, log and analytics lines torn or lost. The suite runs a few
/// dozen pairs; this runs as many as the attack that found the faults.
/// </summary>
public static class TwoGamesBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static List<BenchRow> Run(int pairs = 130)
    {
        string name = $"two games on one data folder, {pairs} pairs";
        string? script = FindScript();
        if (script == null)
        {
            return [new BenchRow(name, 0, 0, 0, "skipped: run from the repository (needs tests/fixtures/career/level0.txt)")];
        }
        string folder = Path.Combine(Path.GetTempPath(), "rollout-bench-pairs-" + Environment.ProcessId);
        try
        {
            int refused = 0, lost = 0, expected = 1, finishes = 0;
            var times = new List<double>();
            for (int pair = 0; pair < pairs; pair++)
            {
                var clock = Stopwatch.StartNew();
                using Process first = Start(folder, script);
                Task<string> firstOutput = ReadFirstLineThenRest(first, out Task firstLine);
                firstLine.Wait(Limit);
                using Process second = Start(folder, script);
                string secondOutput = second.StandardOutput.ReadToEndAsync().WaitAsync(Limit).GetAwaiter().GetResult();
                second.WaitForExit(Limit);
                firstOutput.Wait(Limit);
                first.WaitForExit(Limit);
                times.Add(clock.Elapsed.TotalMilliseconds);

                bool secondRefused = secondOutput.Contains("Another Rollout is using the data folder", StringComparison.Ordinal);
                refused += secondRefused ? 1 : 0;
                // A second game that came after the first had gone owned the folder and saved its finish too.
                expected += secondRefused ? 1 : 2;
                finishes += 2;
                if (!SaveFileReader.TryDecode(File.ReadAllBytes(Path.Combine(folder, UserData.FileName)), out var map, out _)
                    || map["LevelCounter"] is not int counter || counter < expected)
                {
                    lost++;
                    expected = SaveFileReader.TryDecode(File.ReadAllBytes(Path.Combine(folder, UserData.FileName)), out map, out _) && map["LevelCounter"] is int now ? now : 1;
                }
            }
            string[] log = File.ReadAllLines(Path.Combine(folder, GameHost.LogFileName));
            int tornLog = log.Count(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\dT\S+ \[(session|info|error|warning)\] "));
            int loggedFinishes = log.Count(l => l.Contains("Analytics Event Log: level_finished", StringComparison.Ordinal));
            string[] events = File.ReadAllLines(Path.Combine(folder, Platform.Services.EventAnalytics.FileName));
            int tornEvents = events.Count(l => !IsJson(l));
            int eventFinishes = events.Count(l => l.Contains("\"level_finished\"", StringComparison.Ordinal));
            times.Sort();
            return [new BenchRow(name, times[times.Count / 2], times[(int)(times.Count * 0.99)], 0,
                $"{refused} second games ran with saving off, {lost} pairs lost a finished level; log: {tornLog} torn lines, "
                + $"{finishes - loggedFinishes} of {finishes} finishes missing; analytics: {tornEvents} torn lines, {finishes - eventFinishes} finishes missing")];
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static Process Start(string folder, string script)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in new[] { typeof(GameHost).Assembly.Location, "--headless", "--data-dir", folder, "--level", "career_level_0", "--script", script, "--seed", "1" })
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>The whole output; <paramref name="firstLine"/> completes once the game has printed a line (it holds the folder by then).</summary>
    private static Task<string> ReadFirstLineThenRest(Process game, out Task firstLine)
    {
        var seen = new TaskCompletionSource();
        firstLine = seen.Task;
        return Task.Run(async () =>
        {
            var all = new System.Text.StringBuilder();
            while (await game.StandardOutput.ReadLineAsync() is string line)
            {
                all.AppendLine(line);
                seen.TrySetResult();
            }
            seen.TrySetResult();
            return all.ToString();
        });
    }

    private static bool IsJson(string line)
    {
        try
        {
            JsonDocument.Parse(line).Dispose();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string script = Path.Combine(dir.FullName, "tests", "fixtures", "career", "level0.txt");
            if (File.Exists(Path.Combine(dir.FullName, "Rollout.slnx")) && File.Exists(script))
            {
                return script;
            }
        }
        return null;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is string path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
