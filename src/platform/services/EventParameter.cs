/*
 * Tags a value with its type, so that readers need no boxing or casts. Each constructor fills one
 * of three value fields and sets Kind to match. EventAnalytics switches on Kind before it takes a
 * value, because a property that does not match Kind throws InvalidOperationException.
 */
namespace Rollout.Platform.Services;

/// <summary>A named event parameter for <see cref="EventAnalytics"/>: a 64-bit integer, a double or a string.</summary>
public readonly struct EventParameter
{
    private readonly long longValue;
    private readonly double doubleValue;
    private readonly string? stringValue;

    /// <summary>
    /// An int argument lands here too, since C# prefers long to double: 2 gives Long, 2.0 gives
    /// Double.
    /// </summary>
    public EventParameter(string name, long value)
    {
        Name = CheckName(name);
        Kind = EventParameterKind.Long;
        longValue = value;
    }

    public EventParameter(string name, double value)
    {
        Name = CheckName(name);
        Kind = EventParameterKind.Double;
        doubleValue = value;
    }

    public EventParameter(string name, string value)
    {
        Name = CheckName(name);
        Kind = EventParameterKind.String;
        stringValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Name { get; }

    public EventParameterKind Kind { get; }

    public long LongValue => Kind == EventParameterKind.Long ? longValue : throw WrongKind(EventParameterKind.Long);

    public double DoubleValue => Kind == EventParameterKind.Double ? doubleValue : throw WrongKind(EventParameterKind.Double);

    /// <summary>
    /// Not null here: only the string constructor sets Kind to String, and it refuses null.
    /// </summary>
    public string StringValue => Kind == EventParameterKind.String ? stringValue! : throw WrongKind(EventParameterKind.String);

    public override string ToString() => Kind switch
    {
        EventParameterKind.Long => Name + " = " + longValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        EventParameterKind.Double => Name + " = " + doubleValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Name + " = \"" + stringValue + "\"",
    };

    private static string CheckName(string name) => name ?? throw new ArgumentNullException(nameof(name));

    private InvalidOperationException WrongKind(EventParameterKind asked) =>
        new("Parameter \"" + Name + "\" holds a " + Kind + ", not a " + asked);
}

/// <summary>
/// Long is zero, so a default EventParameter reads as Long 0 with a null Name. A new kind needs its
/// own arm in ToString and EventAnalytics.WriteParameter, whose fallbacks assume a string.
/// </summary>
public enum EventParameterKind
{
    Long,
    Double,
    String,
}
