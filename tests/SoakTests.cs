using Rollout.Flow;
using Rollout.Tools;

namespace Rollout.Tests;

/// <summary>Every level and park played for two simulated minutes by the seeded random bot.</summary>
public class SoakTests
{
    public static TheoryData<string> Levels() => [.. SoakBot.ShippedLevels()];

    [Theory]
    [MemberData(nameof(Levels))]
    public void TwoMinutesOfRandomPlay_LeaveNoErrorsAndNothingPilingUp(string level)
    {
        using var game = new GameHarness();
        UserData.ResetForTests();
        var report = SoakBot.Run(game.Engine, level, simulatedMinutes: 2, seed: 42);

        Assert.Empty(report.Errors);
        Assert.NotEqual("Start", report.Scene);
        Assert.InRange(report.MaxObjects, 1, 3000);
        Assert.InRange(report.MaxActiveSounds, 0, 6);
        // Flat after warm-up: a level reloaded four times over must not keep what it left behind.
        Assert.True(report.MemoryGrowth < 8 << 20, $"managed memory grew by {report.MemoryGrowth} bytes");
    }
}
