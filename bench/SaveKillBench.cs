namespace Rollout.Bench;

/// <summary>The bench's "kill" run: the save-loop child killed hundreds of times; the table row is the time per kill.</summary>
public static class SaveKillBench
{
    public static List<BenchRow> Run(int kills = 500, int seed = 20240611)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollout-bench-kill-" + Environment.ProcessId);
        try
        {
            // This very assembly is the child: the bench answers "save-loop".
            SaveKillReport report = SaveKillRun.Run(typeof(SaveKillBench).Assembly.Location, folder, kills, seed).GetAwaiter().GetResult();
            double perKill = report.Elapsed.TotalMilliseconds / (kills + 1);
            return [new BenchRow($"save file under {kills} kills of a saving process", perKill, perKill, 0, report + "; all held")];
        }
        catch (SaveKillFailure e)
        {
            return [new BenchRow($"save file under {kills} kills of a saving process", 0, 0, 0, "FAILED: " + e.Message)];
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
