using System.Globalization;
using System.Text.Json;

namespace Rollout.Platform.Services;

/// <summary>
/// Floating-point values for the analytics lines. JSON has no NaN or infinity and the writer throws on them,
/// so those go out as strings: a broken measurement must not cost the whole event.
/// </summary>
internal static class JsonValues
{
    public static void WriteDouble(Utf8JsonWriter writer, string propertyName, double value)
    {
        writer.WritePropertyName(propertyName);
        WriteDouble(writer, value);
    }

    public static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static void WriteSingle(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
