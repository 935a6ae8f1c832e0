/*
 * Checks the shipped content in two ways, by validating it inside a GameHarness and by running the
 * host without a window for ten frames, and pins down which names ContentStore lets through as
 * content names.
 */
using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>Every shipped scene, template and asset builds without an error.</summary>
public class ContentTests
{
    [Fact]
    public void EveryContentFile_Loads()
    {
        using var game = new GameHarness();
        var problems = game.Engine.Content.ValidateAll(game.Engine);
        Assert.Empty(problems);
        Assert.Empty(game.Errors);
        // Without this count an empty scenes folder would yield no problems, and the test would
        // pass having checked no scene.
        Assert.True(Directory.GetFiles(Path.Combine(game.Engine.Content.Root, "scenes"), "*.json").Length > 0);
    }

    [Fact]
    public void HeadlessRun_OfTheStartScene_ExitsCleanly()
    {
        string data = Path.Combine(Path.GetTempPath(), "rollout-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = GameHost.Run(new GameOptions { Headless = true, Frames = 10, DataDir = data });
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(data, GameHost.LogFileName)));
        }
        finally
        {
            // The test itself does not create this folder: the run has to, or the delete throws.
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("career_level_3")]
    [InlineData("Old-Bowl.v2")]
    public void SafeNames_AreAccepted(string name) => Assert.True(ContentStore.IsSafeName(name));

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheContentFolder_AreRefused(string name) => Assert.False(ContentStore.IsSafeName(name));
}
