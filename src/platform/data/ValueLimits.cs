using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Rollout.Platform.Data;

/// <summary>
/// Marks a number field (or each component of a vector field) that only a mistake would set to zero or
/// below: a size, a top speed. A file that does is refused when it loads, naming the file and the field,
/// instead of giving a game that cannot be played.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute;

/// <summary>Marks a number field that only a mistake would set below zero: a rate, an acceleration.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute;

/// <summary>
/// Marks a number field whose sensible values lie between two bounds (inclusive): an amount from 0 to 1,
/// a size that, too small, would make a load build millions of triangles.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}

/// <summary>The check of the limits above on a value a file sets.</summary>
internal static class ValueLimits
{
    public static void Check(FieldInfo field, object? value, ValueReader read, string path)
    {
        if (field.GetCustomAttribute<InRangeAttribute>() is { } range)
        {
            CheckRange(range, value, read, path);
        }
        bool positive = field.IsDefined(typeof(PositiveAttribute));
        if (!positive && !field.IsDefined(typeof(NotNegativeAttribute)))
        {
            return;
        }
        float[] components = value switch
        {
            float f => [f],
            double d => [(float)d],
            int i => [i],
            Vector2 v => [v.X, v.Y],
            Vector3 v => [v.X, v.Y, v.Z],
            _ => throw new InvalidOperationException(field.DeclaringType?.Name + "." + field.Name + ": a limit on a field that is not a number or a vector"),
        };
        if (components.All(c => positive ? c > 0 : c >= 0))
        {
            return;
        }
        string shown = components.Length == 1
            ? components[0].ToString(CultureInfo.InvariantCulture)
            : "[" + string.Join(", ", components.Select(c => c.ToString(CultureInfo.InvariantCulture))) + "]";
        string rule = positive ? "must be above 0" : "must not be below 0";
        throw read.Fail(path, (components.Length == 1 ? rule : rule + " in every component") + ", not " + shown);
    }

    private static void CheckRange(InRangeAttribute range, object? value, ValueReader read, string path)
    {
        float v = value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            _ => throw new InvalidOperationException(path + ": a range on a field that is not a number"),
        };
        if (!(v >= range.Min && v <= range.Max))
        {
            throw read.Fail(path, "must be from " + range.Min.ToString(CultureInfo.InvariantCulture) + " to "
                + range.Max.ToString(CultureInfo.InvariantCulture) + ", not " + v.ToString(CultureInfo.InvariantCulture));
        }
    }
}
