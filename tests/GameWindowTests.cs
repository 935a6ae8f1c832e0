namespace Rollout.Tests;

/// <summary>The game itself in a real window: the menu and a level drawn, kept as a screenshot, not blank.</summary>
[Collection(ProcessWide.Name)]
public class GameWindowTests
{
    [WindowFact]
    public void Game_DrawsTheMenuAndALevel_InItsWindow()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollout-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (level, name) in new[] { ((string?)null, "menu"), ("career_level_0", "level") })
            {
                string shot = Path.Combine(folder, name + ".png");
                // The game as a player starts it, in a process of its own: the window, the sound device and
                // the native libraries live and die with it, as they do outside the tests.
                var arguments = new List<string> { typeof(GameHost).Assembly.Location, "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--window", "640x360" };
                if (level != null)
                {
                    arguments.AddRange(["--level", level]);
                }
                var (code, stdout, stderr) = RunGame(arguments);
                string output = stdout + stderr;
                Assert.True(code == 0, name + ": exit code " + code + Environment.NewLine + output);
                Assert.True(File.Exists(shot), name + ": no screenshot" + Environment.NewLine + output);
                Assert.True(Variance(shot) > 100, name + ": the screenshot is nearly uniform");
                Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
                // The native libraries' messages (window, graphics, sound device) go to the log, not the console.
                ConsoleTests.AssertOnlyOurLines(stdout, stderr);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The game in a process of its own; its exit code, standard output and standard error.</summary>
    internal static (int Code, string Stdout, string Stderr) RunGame(IEnumerable<string> arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out", "");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static double Variance(string png)
    {
        var pixels = WindowSmokeTests.ReadPixels(png, out _, out _);
        double mean = pixels.Average(WindowSmokeTests.Luminance);
        return pixels.Average(c => (WindowSmokeTests.Luminance(c) - mean) * (WindowSmokeTests.Luminance(c) - mean));
    }
}
