using System.Text.Json;
using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// The first analytics service: events with typed parameters, one JSON line each in
/// <see cref="FileName"/> in the persistent data folder:
/// <c>{"time":"2025-01-31T12:00:00.000Z","event":"level_closed","parameters":[{"name":"level_name","type":"string","value":"career_level_3"},{"name":"playing_time","type":"long","value":42}]}</c>.
/// </summary>
/// <remarks>
/// Parameters are kept as a list in the order given, duplicates included. The type is written next to the value
/// because JSON prints the double 2.0 as 2. A double that is not finite is written as a string ("NaN").
/// Thread-safe; a file that cannot be written is reported once in the log and never throws.
/// Each engine has its own (<see cref="Of"/>), writing to its data folder.
/// </remarks>
public sealed class EventAnalytics(DataFolder folder) : IEventAnalytics, IDisposable
{
    public const string FileName = "analytics-events.jsonl";

    private readonly JsonLinesFile file = new(folder, FileName);

    /// <summary>The engine's service: the one registered (a test's stand-in), else a file in its data folder.</summary>
    public static IEventAnalytics Of(Engine engine) =>
        engine.Services.GetOrAdd<IEventAnalytics>(() => new EventAnalytics(DataFolder.Of(engine)));

    /// <summary>Records one event.</summary>
    public void LogEvent(string name, params EventParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        file.Append((name, parameters), static (writer, e) =>
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow);
            writer.WriteString("event", e.name);
            writer.WriteStartArray("parameters");
            foreach (EventParameter parameter in e.parameters)
            {
                WriteParameter(writer, parameter);
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    /// <summary>Closes the file; the next event opens it again in the data folder of that moment.</summary>
    public void Close() => file.Close();

    public void Dispose() => file.Close();

    private static void WriteParameter(Utf8JsonWriter writer, EventParameter parameter)
    {
        writer.WriteStartObject();
        writer.WriteString("name", parameter.Name);
        switch (parameter.Kind)
        {
            case EventParameterKind.Long:
                writer.WriteString("type", "long");
                writer.WriteNumber("value", parameter.LongValue);
                break;
            case EventParameterKind.Double:
                writer.WriteString("type", "double");
                JsonValues.WriteDouble(writer, "value", parameter.DoubleValue);
                break;
            default:
                writer.WriteString("type", "string");
                writer.WriteString("value", parameter.StringValue);
                break;
        }
        writer.WriteEndObject();
    }
}
