using System.Globalization;
using System.Text.RegularExpressions;
using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>
/// What a player sees on the console and finds in the log file: our own "[info] "/"[error] " lines only on the
/// console, every file line stamped, a header per session, the file rotated past 1 MiB, and --version.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed partial class ConsoleTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-console-" + Guid.NewGuid().ToString("N"));

    public ConsoleTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[(info|error|warning|session)\] ")]
    private static partial Regex StampedLine();

    /// <summary>The log file's lines as the console printed them: time stamps and session headers taken off.</summary>
    internal static string[] ReadLog(string path) =>
        File.ReadAllLines(path).Where(l => !l.Contains(" [session] ", StringComparison.Ordinal))
            .Select(l => StampedLine().IsMatch(l) ? l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..] : l).ToArray();

    internal static void AssertOnlyOurLines(string stdout, string stderr)
    {
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(line.StartsWith("[info] ", StringComparison.Ordinal) || line.StartsWith("[error] ", StringComparison.Ordinal),
                "not one of our lines on standard output: " + line);
        }
        Assert.True(stderr.Trim().Length == 0, "standard error: " + stderr);
    }

    [Fact]
    public void HeadlessRun_ConsoleCarriesOnlyOurLines_AndTheFileStampsEachAndOpensWithAHeader()
    {
        string data = Path.Combine(folder, "data");
        string[] arguments = [typeof(GameHost).Assembly.Location, "--headless", "--frames", "60", "--data-dir", data, "--level", "ramp"];

        var (code, stdout, stderr) = GameWindowTests.RunGame(arguments);
        Assert.Equal(0, code);
        var second = GameWindowTests.RunGame(arguments);
        Assert.Equal(0, second.Code);

        AssertOnlyOurLines(stdout, stderr);
        Assert.Contains("[info] Fetch completed successfully", stdout);
        string[] log = File.ReadAllLines(Path.Combine(data, GameHost.LogFileName));
        Assert.All(log, line => Assert.Matches(StampedLine(), line));
        // Both sessions in one file, each opened by its header.
        string[] headers = log.Where(l => l.Contains(" [session] ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, headers.Length);
        Assert.Contains("[session] ==== Rollout " + GameVersion.Text + " ", headers[0]);
        Assert.Contains("headless", headers[0]);
        Assert.Contains("data folder " + data, headers[0]);
        Assert.Contains(log, l => l.EndsWith("[info] Fetch completed successfully", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_PrintsTheGamesVersionAndExits()
    {
        var (code, stdout, stderr) = GameWindowTests.RunGame([typeof(GameHost).Assembly.Location, "--version"]);
        Assert.Equal(0, code);
        Assert.StartsWith(GameVersion.Text, stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Text);
        Assert.Empty(stderr);
    }

    public static TheoryData<string, long, int, bool> Rotations => new()
    {
        // what the file held, its size, lines this session writes, whether an old file was kept before
        { "a small file", 100, 10, false },
        { "a file past 1 MiB at start", LogFile.RotateBytes + 1, 10, true },
        { "a session that writes past 1 MiB", 100, 20_000, true },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void LogFile_PastOneMebibyte_BecomesTheOldFileAndAFreshOneStarts(string what, long size, int lines, bool earlierOld)
    {
        string path = Path.Combine(folder, "rollout.log");
        // What earlier sessions left: stamped lines are not this test's business, only the size.
        File.WriteAllText(path, new string('x', (int)size - 1) + "\n");
        if (earlierOld)
        {
            File.WriteAllText(LogFile.OldPathOf(path), "older still\n");
        }
        var clock = new DateTimeOffset(2026, 12, 24, 23, 59, 58, 123, TimeSpan.FromHours(1));

        using (var file = LogFile.Open(path))
        {
            file.Clock = () => clock;
            for (int i = 0; i < lines; i++)
            {
                file.WriteLine("[info] line " + i.ToString(CultureInfo.InvariantCulture) + " of " + what);
            }
        }

        Assert.True(new FileInfo(path).Length <= LogFile.RotateBytes + 200, what);
        string[] current = File.ReadAllLines(path).Where(l => !l.StartsWith('x')).ToArray();
        Assert.All(current, l => Assert.StartsWith("2026-12-24T23:59:58.123+01:00 [info] line ", l));
        bool rotated = size > LogFile.RotateBytes || lines * 60L > LogFile.RotateBytes;
        string old = LogFile.OldPathOf(path);
        Assert.Equal(rotated || earlierOld, File.Exists(old));
        if (rotated)
        {
            // One old file only, and no line cut in two at the turn.
            Assert.DoesNotContain("older still", File.ReadAllText(old));
            var all = File.ReadAllLines(old).Concat(current).Where(l => l.Contains(" line ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, lines).Select(i => "line " + i.ToString(CultureInfo.InvariantCulture) + " of " + what),
                all.Select(l => l[l.IndexOf("line ", StringComparison.Ordinal)..]));
        }
    }
}
