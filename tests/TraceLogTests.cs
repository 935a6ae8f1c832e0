/*
 * Writes steps through the static TraceLog and reads the file back as JSON, to show that
 * non-finite numbers survive and do not stop the trace. Each test case gets its own temporary
 * folder and engine, and the engine is made current before TraceLog is used, since its calls name
 * no engine. Step is the reading side, matching lines by JSON property name.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Rollout.Flow;

namespace Rollout.Tests;

/// <summary>The --trace file's lines, written on an engine of the test's own.</summary>
public sealed class TraceLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rollout-trace-").FullName;
    private readonly ServiceEngine services;

    public TraceLogTests() => services = new ServiceEngine(folder);

    /// <summary>
    /// Closing here covers a test that failed while the trace was open; after a passing one it is a
    /// second Close. It precedes the delete, as an open file can block removing the folder.
    /// </summary>
    public void Dispose()
    {
        services.Engine.MakeCurrent();
        TraceLog.Close();
        services.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<float, float, string> Broken => new()
    {
        // a position component, a velocity component, how the first reads back
        { float.NaN, 1f, "NaN" },
        { float.PositiveInfinity, float.NegativeInfinity, "Infinity" },
        { 2.5f, float.NaN, "2.5" },
    };

    /// <summary>A step whose numbers blew up is a whole line of its own, and the trace goes on after it.</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void NonFiniteNumbers_AreWrittenAsNamedLiterals_AndTheNextStepFollows(float position, float velocity, string shown)
    {
        string path = Path.Combine(folder, "trace.jsonl");
        services.Engine.MakeCurrent();
        Assert.True(TraceLog.Open(path));
        TraceLog.Write(7, double.NaN, "Ramp", "sandbox", "riding", new Vector3(position, 0f, 0f), new Vector3(0f, velocity, 0f), true, false, false);
        TraceLog.Write(8, 0.16, "Ramp", "sandbox", "riding", Vector3.One, Vector3.Zero, true, false, false);
        // Still enabled means the bad step did not switch the trace off.
        Assert.True(TraceLog.IsEnabled);
        TraceLog.Close();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // By default the serializer refuses "NaN" or "Infinity" where a number is expected.
        var named = new JsonSerializerOptions { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
        var first = JsonSerializer.Deserialize<Step>(lines[0], named)!;
        Assert.Equal(shown, first.Pos[0].ToString(CultureInfo.InvariantCulture));
        // Assert.Equal treats NaN as equal to NaN, so the third row works.
        Assert.Equal(velocity, first.Vel[1]);
        Assert.True(double.IsNaN(first.Time));
        // Read without the named option, so ordinary values must be plain JSON numbers.
        var second = JsonSerializer.Deserialize<Step>(lines[1])!;
        Assert.Equal((8L, 0.16, 1f), (second.Frame, second.Time, second.Pos[0]));
        Assert.DoesNotContain(services.Lines, l => l.Level == Platform.Core.LogLevel.Error);
    }

    /// <summary>A trace line as the tests read it back.</summary>
    internal sealed record Step(
        [property: JsonPropertyName("frame")] long Frame,
        [property: JsonPropertyName("time")] double Time,
        [property: JsonPropertyName("pos")] float[] Pos,
        [property: JsonPropertyName("vel")] float[] Vel,
        [property: JsonPropertyName("state")] string? State = null)
    {
        public Vector3 Position => new(Pos[0], Pos[1], Pos[2]);

        public Vector3 Velocity => new(Vel[0], Vel[1], Vel[2]);

        /// <summary>
        /// Uses default options, so a line holding a named literal throws.
        /// </summary>
        public static Step Parse(string line) => JsonSerializer.Deserialize<Step>(line)!;
    }
}
