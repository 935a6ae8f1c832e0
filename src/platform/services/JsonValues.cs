using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollout.Platform.Services;

/// <summary>
/// Floating-point values for the analytics lines. JSON has no NaN or infinity and the writer throws on them,
/// so those go out as the strings "NaN", "Infinity" and "-Infinity": a broken measurement must not cost the
/// whole event.
/// </summary>
internal static class JsonValues
{
    private static readonly JsonSerializerOptions namedLiterals = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static void WriteDouble(Utf8JsonWriter writer, string propertyName, double value)
    {
        writer.WritePropertyName(propertyName);
        WriteDouble(writer, value);
    }

    public static void WriteDouble(Utf8JsonWriter writer, double value) => JsonSerializer.Serialize(writer, value, namedLiterals);

    public static void WriteSingle(Utf8JsonWriter writer, float value) => JsonSerializer.Serialize(writer, value, namedLiterals);
}
