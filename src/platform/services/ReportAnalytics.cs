using System.Globalization;
using System.Text.Json;
using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// The second analytics service: events with a dictionary of values, one per engine (<see cref="Of"/>);
/// one JSON line each in <see cref="FileName"/> in the persistent data folder:
/// <c>{"time":"2025-01-31T12:00:00.000Z","event":"level_closed","values":{"level_name":"career_level_3","playing_time":42}}</c>.
/// </summary>
/// <remarks>
/// Values are written as they come: integers and floats as JSON numbers (a float that is not finite as a
/// string), booleans as booleans, no value as null, strings and characters as strings, anything else as its
/// invariant text. Thread-safe; a file that cannot be written is reported once in the log and never throws.
/// </remarks>
public sealed class ReportAnalytics(DataFolder folder) : IReportAnalytics, IDisposable
{
    public const string FileName = "analytics-reports.jsonl";

    private readonly JsonLinesFile file = new(folder, FileName);

    /// <summary>The engine's service: the one registered (a test's stand-in), else a file in its data folder.</summary>
    public static IReportAnalytics Of(Engine engine) =>
        engine.Services.GetOrAdd<IReportAnalytics>(() => new ReportAnalytics(DataFolder.Of(engine)));

    /// <summary>Records one event.</summary>
    public void ReportEvent(string name, IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(values);
        file.Append((name, values), static (writer, e) =>
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow);
            writer.WriteString("event", e.name);
            writer.WriteStartObject("values");
            foreach (KeyValuePair<string, object?> pair in e.values)
            {
                writer.WritePropertyName(pair.Key);
                WriteValue(writer, pair.Value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        });
    }

    /// <summary>Closes the file; the next event opens it again in the data folder of that moment.</summary>
    public void Close() => file.Close();

    public void Dispose() => file.Close();

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong large:
                writer.WriteNumberValue(large);
                break;
            case float single:
                JsonValues.WriteSingle(writer, single);
                break;
            case double number:
                JsonValues.WriteDouble(writer, number);
                break;
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            case char character:
                writer.WriteStringValue(character.ToString());
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
