using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Bench;

/// <summary>
/// The child process of the killed-during-a-save test: plays career levels back to back in a data folder,
/// saving after each as the game does, until it is killed or its time is up.
/// </summary>
/// <remarks>
/// Standard output gets one line per progress the store holds on disk: "loaded ..." for what the run read,
/// then "saved ..." after each save has returned, so a line is never ahead of the file. Log lines go to
/// standard error, where the parent expects none.
/// </remarks>
public static class SaveLoop
{
    public const string Command = SaveKillRun.ChildCommand;

    /// <summary>Bounds a child whose parent has died without killing it.</summary>
    private static readonly TimeSpan MaxRunTime = TimeSpan.FromSeconds(30);

    /// <summary><c>save-loop DIR</c>: exit code 2 for a wrong command line.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: " + Command + " DATA_DIR");
            return 2;
        }
        // The data folder, the log and the progress belong to an engine; the loop never runs a frame.
        using var engine = new Engine();
        PersistentData.Folder = args[0];
        Directory.CreateDirectory(PersistentData.Folder);
        Log.EchoToConsole = false;
        Log.LineWritten += (level, message) => Console.Error.WriteLine((level == LogLevel.Error ? "[error] " : "[info] ") + message);
        GameRandom.Seed(Environment.ProcessId);

        UserData.Load(ShippedCareer.Order);
        Report("loaded");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < MaxRunTime)
        {
            // The first career start saves on its own, before any level is finished.
            bool started = UserData.Map!.ContainsKey(UserData.LevelsQueue);
            UserData.GetCurrentCareerLevel();
            if (!started)
            {
                Report("saved");
            }
            UserData.GetLevelCounter();
            UserData.FinishCareerLevel();
            Report("saved");
        }
        return 0;
    }

    // One write per line, so the parent reads lines as they were meant.
    private static void Report(string what) => Console.Out.Write(what + " " + SaveKillRun.Describe(UserData.Map!) + "\n");
}
