namespace Rollout.Tests;

/// <summary>The game itself in a real window: the menu and a level drawn, kept as a screenshot, not blank.</summary>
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
                int code = GameHost.Run(new GameOptions
                {
                    Level = level,
                    Frames = 90,
                    Screenshot = shot,
                    DataDir = Path.Combine(folder, "data"),
                    WindowWidth = 640,
                    WindowHeight = 360,
                });
                Assert.Equal(0, code);
                Assert.True(File.Exists(shot), name + ": no screenshot");
                Assert.True(Variance(shot) > 100, name + ": the screenshot is nearly uniform");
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

    private static double Variance(string png)
    {
        var pixels = WindowSmokeTests.ReadPixels(png, out _, out _);
        double mean = pixels.Average(WindowSmokeTests.Luminance);
        return pixels.Average(c => (WindowSmokeTests.Luminance(c) - mean) * (WindowSmokeTests.Luminance(c) - mean));
    }
}
