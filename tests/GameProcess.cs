using System.Diagnostics;

namespace Rollout.Tests;

/// <summary>The game as a player starts it, in a process of its own, with a time limit so that a hang fails the test.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Starts the game with <paramref name="arguments"/>; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static Process Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GameHost).Assembly.Location);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // A data folder chosen by the test's own environment must not leak into the child.
        start.Environment.Remove("ROLLOUT_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>Runs the game to its end: exit code and everything it printed (standard output, then standard error).</summary>
    public static async Task<(int Code, string Output, string Errors)> Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using Process process = Start(arguments, environment);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(Limit);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within " + Limit.TotalSeconds + " s: " + string.Join(' ', arguments));
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>The dotnet host running these tests, or the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is string path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
