using Rollout.Flow;
using Rollout.Tools;

namespace Rollout.Tests;

/// <summary>
/// Every level and park of the catalogue played for a simulated minute by the seeded random bot: long enough
/// for two restarts after the warm-up. The bench's "soak" runs each for half an hour.
/// </summary>
[Collection(ProcessWide.Name)]
public class SoakTests
{
    public static TheoryData<string> Levels() => [.. SoakBot.ShippedLevels()];

    [Theory]
    [MemberData(nameof(Levels))]
    public void AMinuteOfRandomPlay_LeavesNoErrorsAndNothingPilingUp(string level)
    {
        using var game = new GameHarness();
        var report = SoakBot.Run(game.Engine, level, simulatedMinutes: 1, seed: 42);

        Assert.Empty(report.Errors);
        Assert.NotEqual("Start", report.Scene);
        Assert.InRange(report.MaxObjects, 1, 3000);
        Assert.InRange(report.MaxActiveSounds, 0, 6);
        // Flat after warm-up: a level reloaded twice over must not keep what it left behind.
        Assert.True(report.MemoryGrowth < 8 << 20, $"managed memory grew by {report.MemoryGrowth} bytes");
    }
}
