/*
 * Starts the game as a separate process with a script file that is too large or a trace file that
 * cannot be written, and checks its exit code, console output and data files. Each test works in
 * its own temporary folder, made by the constructor and deleted by Dispose, with the game's data
 * in a subfolder. An oversized script must stop the game with one error line, while a failing
 * trace must cost only the trace.
 */
using System.Text.Json;
using Rollout.Platform.Input;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>The files the command line names, as a careless or hostile one names them: endless, huge, or on a full disk.</summary>
public sealed class CommandLineFilesTests : IDisposable
{
    private const string DeviceFull = "/dev/full";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    public static TheoryData<string> OversizedScripts => new() { "endless device", "sparse file one byte over" };

    [Theory]
    [MemberData(nameof(OversizedScripts))]
    public async Task Script_LargerThanTheLimit_OneErrorLineAndExitCode2(string kind)
    {
        string script = DataFileTests.EndlessDevice;
        // Where the endless device is only "/dev/null", which has no bytes to read, the first case
        // uses the sparse file as well.
        if (kind != "endless device" || script == "/dev/null")
        {
            script = Path.Combine(folder, "huge.txt");
            using var file = File.Create(script);
            // Sets the length without writing any data; at 16 MiB that makes 16,777,217 bytes. The
            // file is closed at the end of this block, before the game opens it.
            file.SetLength(InputScript.MaxBytes + 1L);
        }

        var (code, output, errors) = await GameProcess.Run(["--headless", "--data-dir", Data, "--script", script]);

        Assert.Equal(2, code);
        Assert.Equal("[error] --script: the file is larger than 16 MiB\n", output);
        Assert.Equal("", errors);
    }

    [Fact]
    public async Task Trace_OnAFullDisk_OneErrorLineTheGameGoesOnAndEveryOtherFileIsClosedWhole()
    {
        // Without this device a full disk cannot be imitated, so the test ends here.
        if (!File.Exists(DeviceFull))
        {
            return;
        }

        var (code, output, errors) = await GameProcess.Run(["--headless", "--data-dir", Data, "--level", "ramp", "--frames", "400", "--trace", DeviceFull]);

        Assert.True(code == 0, $"exit code {code}\n{output}{errors}");
        Assert.Equal("", errors);
        string[] lines = output.TrimEnd('\n').Split('\n');
        string error = Assert.Single(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.StartsWith("[error] Cannot write the trace file /dev/full: ", error);
        Assert.EndsWith(". The trace stops here.", error);
        // The run went on past the failure: the frame-rate report comes seconds of game time after the level opened.
        Assert.Contains(lines, l => l.Contains("average_fps", StringComparison.Ordinal));
        // The log and the analytics files were closed with every line in them.
        string[] logged = File.ReadAllLines(Path.Combine(Data, GameHost.LogFileName));
        Assert.All(logged, l => Assert.Matches(DataFolderTests.LogLine, l));
        // Cutting each logged line after its first space removes the time stamp. What is left,
        // without session lines, must equal the console output line by line and in order.
        Assert.Equal(lines, logged.Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).Where(l => !l.StartsWith("[session]", StringComparison.Ordinal)));
        string[] events = File.ReadAllLines(Path.Combine(Data, EventAnalytics.FileName));
        Assert.Equal(lines.Count(l => l.Contains("Analytics Event Log", StringComparison.Ordinal)), events.Length);
        // Parse throws on a line that was cut short, which would fail the test.
        Assert.All(events, e => JsonDocument.Parse(e).Dispose());
    }
}
