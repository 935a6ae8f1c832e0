/*
 * Checks how GamepadMappings.Load treats the mapping file in a data folder: what text it returns,
 * and which error lines reach the log. Each test puts a file, or something unusable under the same
 * name, into the harness's temporary data folder, calls Load with that folder and compares the
 * result with the captured errors.
 */
using Rollout.Platform.Input;

namespace Rollout.Tests;

/// <summary>The player's gamecontrollerdb.txt: good lines load, a broken file is one error line.</summary>
public sealed class GamepadMappingsTests : IDisposable
{
    private const string Good = "030000005e0400008e02000010010000,Some Pad,a:b0,b:b1,x:b2,y:b3,leftx:a0,lefty:a1,platform:Linux,";

    private readonly GameHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Returns the folder and not the file's path, because that is what Load takes.
    /// </summary>
    private string Write(string text)
    {
        File.WriteAllText(Path.Combine(harness.DataDir, GamepadMappings.FileName), text);
        return harness.DataDir;
    }

    [Fact]
    public void GoodFile_LoadsEveryMappingLine_AndSkipsComments()
    {
        // The input mixes a comment, a blank line and both kinds of line ending; the result keeps
        // just the mappings, each ended by a single "\n".
        string? loaded = GamepadMappings.Load(Write("# pads\n\n" + Good + "\r\n" + Good.Replace("Some Pad", "Other Pad", StringComparison.Ordinal) + "\n"));
        Assert.Equal(Good + "\n" + Good.Replace("Some Pad", "Other Pad", StringComparison.Ordinal) + "\n", loaded);
        Assert.Empty(harness.Errors);
        Assert.Null(GamepadMappings.Load(Path.Combine(harness.DataDir, "nothing-here")));
    }

    /// <summary>
    /// The rows fail at successive points: the id, the part after it, then a single pair without a
    /// colon. Control characters are reported as a bad id.
    /// </summary>
    [Theory]
    [InlineData("not a mapping at all", "line 2: expected a 32-digit hexadecimal pad id first")]
    [InlineData("030000005e0400008e02000010010000,", "line 2: expected the pad's name and its mappings after the id")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,garbage,", "line 2: expected \"name:input\", found \"garbage\"")]
    [InlineData("\u0000\u0001\u0002binary", "line 2: expected a 32-digit hexadecimal pad id first")]
    public void BrokenLine_IsOneErrorLine_AndTheGoodLinesStillLoad(string bad, string fault)
    {
        string? loaded = GamepadMappings.Load(Write(Good + "\n" + bad + "\n"));
        Assert.Equal(Good + "\n", loaded);
        string error = Assert.Single(harness.Errors);
        Assert.Equal(GamepadMappings.FileName + ": " + fault + "; 1 of 2 lines left out", error);
    }

    [Theory]
    [InlineData("oversized")]
    [InlineData("folder")]
    public void UnusableFile_LoadsNothing_WithOneErrorLine_AndStaysWhereItIs(string kind)
    {
        string path = Path.Combine(harness.DataDir, GamepadMappings.FileName);
        if (kind == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            using var f = File.Create(path);
            // One byte over the limit, set by length alone without writing any content.
            f.SetLength(GamepadMappings.MaxBytes + 1);
        }
        Assert.Null(GamepadMappings.Load(harness.DataDir));
        // Just the fixed beginning is compared, so the reason in the brackets may differ between
        // the two cases.
        Assert.Single(harness.Errors, e => e.StartsWith(GamepadMappings.FileName + ": cannot use it (", StringComparison.Ordinal));
        Assert.True(File.Exists(path) || Directory.Exists(path), "the player's file was moved");
    }
}
