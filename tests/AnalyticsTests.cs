/*
 * Sends events through AnalyticsManager.I and compares what comes out at three places: the console
 * lines, the first service's file and the second service's file. The constructor starts a
 * FlowGame, a test logs one or two events, and ReadLines then parses the services' files from the
 * game's data folder, one JSON document per line. The first service stores parameters as an array
 * of name, type and value, the second as one JSON object, so the same event is checked in two
 * shapes. Failure cases swap a service for a throwing one before anything is logged.
 */
using System.Text.Json;
using Rollout.Analytics;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>The fan-out: one console line per event, then both services, each as its own files show it.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Compared as the whole error line, so the text must stay free of the parameter's key and
    /// value.
    /// </summary>
    private const string Unsupported = "FirebaseAnalyticsClient: Unsupported parameter value";

    private readonly FlowGame game = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case starts with its own game,
    /// already past LoadStart when AnalyticsManager.I is first used.
    /// </summary>
    public AnalyticsTests() => game.LoadStart();

    public void Dispose() => game.Dispose();

    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    /// <summary>
    /// The text is the event name and a space, then "[ key : value ] " per parameter. A null value
    /// adds nothing between its two spaces, which is why that row shows a double space before the
    /// bracket, and a bool appears in .NET's spelling, "True".
    /// </summary>
    public static TheoryData<KeyValuePair<string, object?>[], string> ConsoleLines => new()
    {
        { [], "Analytics Event Log: level_closed " },
        { [P("level_name", "career_level_3"), P("playing_time", 42)], "Analytics Event Log: level_closed [ level_name : career_level_3 ] [ playing_time : 42 ] " },
        { [P("level_name", null)], "Analytics Event Log: level_closed [ level_name :  ] " },
        { [P("ratio", 2.5f), P("on", true)], "Analytics Event Log: level_closed [ ratio : 2.5 ] [ on : True ] " },
    };

    [Theory]
    [MemberData(nameof(ConsoleLines))]
    public void LogEvent_WritesOneConsoleLine_WithATrailingSpace(KeyValuePair<string, object?>[] parameters, string expected)
    {
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_closed, parameters);
        Assert.Equal([expected], game.AnalyticsLines);
    }

    [Fact]
    public void EmptyParameters_ReachBothServices()
    {
        // Called without a parameters argument, so an event with nothing attached must still
        // produce an empty array in one file and an empty object in the other, not a missing
        // property.
        AnalyticsManager.I.LogEvent(AnalyticsEvent.average_fps);
        var first = Assert.Single(ReadLines(EventAnalytics.FileName));
        Assert.Equal("average_fps", first.GetProperty("event").GetString());
        Assert.Equal(0, first.GetProperty("parameters").GetArrayLength());
        var second = Assert.Single(ReadLines(ReportAnalytics.FileName));
        Assert.Equal("average_fps", second.GetProperty("event").GetString());
        Assert.Empty(second.GetProperty("values").EnumerateObject());
    }

    /// <summary>
    /// Integer types widen to "long" and float to "double". The fractions 2.5 and 0.25 are exact in
    /// binary, so widening a float does not add digits to the JSON text.
    /// </summary>
    public static TheoryData<object?, string?, string?> Values => new()
    {
        // value, type the first service records (null: skipped with the error line), its JSON there
        { "career_level_3", "string", "\"career_level_3\"" },
        { 42, "long", "42" },
        { (sbyte)-8, "long", "-8" },
        { (byte)200, "long", "200" },
        { (short)-300, "long", "-300" },
        { (ushort)60000, "long", "60000" },
        { 4000000000u, "long", "4000000000" },
        { -9000000000L, "long", "-9000000000" },
        { 9000000000UL, "long", "9000000000" },
        { 2.5f, "double", "2.5" },
        { 0.25, "double", "0.25" },
        // JSON has no such numbers: the named literals go out as strings and the event is kept.
        { double.NaN, "double", "\"NaN\"" },
        { float.PositiveInfinity, "double", "\"Infinity\"" },
        { double.NegativeInfinity, "double", "\"-Infinity\"" },
        { true, null, null },
        { 'x', null, null },
        { 1.5m, null, null },
        { null, null, null },
        // No signed 64-bit form: leaving it out beats an overflow out of the fan-out.
        { ulong.MaxValue, null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void FirstService_GetsTypedValues_AndSkipsWhatItCannotCarry_SecondGetsThemAsTheyAre(object? value, string? type, string? json)
    {
        // The value under test sits between two plain strings: if it is skipped, the neighbours
        // show that the rest of the event still went out and kept its order.
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_opened, P("before", "a"), P("value", value), P("after", "b"));

        var first = Assert.Single(ReadLines(EventAnalytics.FileName)).GetProperty("parameters").EnumerateArray().ToArray();
        if (type == null)
        {
            Assert.Equal(["before", "after"], first.Select(p => p.GetProperty("name").GetString()));
            Assert.Equal([Unsupported], game.Harness.Errors);
        }
        else
        {
            Assert.Equal(["before", "value", "after"], first.Select(p => p.GetProperty("name").GetString()));
            Assert.Equal(type, first[1].GetProperty("type").GetString());
            // Raw text keeps the quotes, so the number 42 and the string "42" do not pass for one
            // another, and NaN is expected with its quotes.
            Assert.Equal(json, first[1].GetProperty("value").GetRawText());
            Assert.Empty(game.Harness.Errors);
        }

        var second = Assert.Single(ReadLines(ReportAnalytics.FileName)).GetProperty("values");
        Assert.Equal(["before", "value", "after"], second.EnumerateObject().Select(p => p.Name));
        // The second service receives even the values the first one skips: true arrives as a JSON
        // boolean, 'x' as a string, 1.5m as a number and null as null.
        Assert.Equal(ValueKindFor(value), second.GetProperty("value").ValueKind);
    }

    [Fact]
    public void RepeatedKey_IsTwoParametersForTheFirstService_AndTheLaterValueForTheSecond()
    {
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_opened, P("level_name", "ramp"), P("level_name", "old_bowl"));

        var first = Assert.Single(ReadLines(EventAnalytics.FileName)).GetProperty("parameters");
        Assert.Equal(["ramp", "old_bowl"], first.EnumerateArray().Select(p => p.GetProperty("value").GetString()));
        var second = Assert.Single(ReadLines(ReportAnalytics.FileName)).GetProperty("values");
        // JsonDocument lists duplicate names separately, so Assert.Single proves the key was
        // written once, with "old_bowl" replacing "ramp".
        Assert.Equal("old_bowl", Assert.Single(second.EnumerateObject()).Value.GetString());
    }

    [Theory]
    [InlineData(true, false, "FirebaseAnalyticsClient")]
    [InlineData(false, true, "AppMetricaAnalyticsClient")]
    public void FailingService_IsLogged_AndTheOtherStillGetsTheEvent(bool firstThrows, bool secondThrows, string failing)
    {
        // The swap has to come before the first LogEvent: an event sent earlier would already have
        // created the file whose absence is checked below.
        if (firstThrows)
        {
            game.Engine.Services.Set<IEventAnalytics>(new ThrowingAnalytics());
        }
        if (secondThrows)
        {
            game.Engine.Services.Set<IReportAnalytics>(new ThrowingAnalytics());
        }

        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_restarted, P("level_name", "ramp"));
        // A second event shows that a failure during the first does not switch off the failing
        // sender or the working one; the failing one reports again, giving two errors.
        AnalyticsManager.I.LogEvent(AnalyticsEvent.level_closed, P("level_name", "ramp"));

        string working = firstThrows ? ReportAnalytics.FileName : EventAnalytics.FileName;
        Assert.Equal(["level_restarted", "level_closed"], ReadLines(working).Select(l => l.GetProperty("event").GetString()));
        Assert.False(File.Exists(Path.Combine(game.DataDir, firstThrows ? EventAnalytics.FileName : ReportAnalytics.FileName)));
        Assert.Equal(2, game.AnalyticsLines.Count());
        Assert.All(game.Harness.Errors, e => Assert.StartsWith("Analytics: " + failing + " could not send ", e));
        // Assert.All passes on an empty list, so the count is what proves that both failures were
        // logged.
        Assert.Equal(2, game.Harness.Errors.Count());
    }

    [Fact]
    public void Senders_AreTheFirstServiceThenTheSecond()
    {
        // Assert.Collection checks the number of senders as well as their order.
        Assert.Collection(AnalyticsManager.I.Senders,
            s => Assert.IsType<FirebaseAnalyticsClient>(s),
            s => Assert.IsType<AppMetricaAnalyticsClient>(s));
    }

    /// <summary>
    /// The non-finite arms must stand before the discard: double.NaN has to give String, since it
    /// is written as a named literal, while 2.5 falls through to Number.
    /// </summary>
    private static JsonValueKind ValueKindFor(object? value) => value switch
    {
        null => JsonValueKind.Null,
        true => JsonValueKind.True,
        false => JsonValueKind.False,
        string or char => JsonValueKind.String,
        double d when !double.IsFinite(d) => JsonValueKind.String,
        float f when !float.IsFinite(f) => JsonValueKind.String,
        _ => JsonValueKind.Number,
    };

    /// <summary>
    /// A missing file gives an empty array, so a test fails on its own assertion about the count
    /// instead of on a file exception.
    /// </summary>
    private JsonElement[] ReadLines(string fileName)
    {
        string path = Path.Combine(game.DataDir, fileName);
        if (!File.Exists(path))
        {
            return [];
        }
        // The game is still running and may hold the file open for writing; sharing read and write
        // lets both handles exist together.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var result = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            using var document = JsonDocument.Parse(line);
            // The element points into memory owned by the document, which is disposed at the end
            // of this pass; without Clone, later reads would throw.
            result.Add(document.RootElement.Clone());
        }
        return [.. result];
    }
}
