using System.Globalization;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Analytics;

/// <summary>
/// Sender for the first analytics service, which only takes 64-bit integers, doubles and strings:
/// every value is classified, and one it cannot carry is reported and left out.
/// </summary>
public sealed class FirebaseAnalyticsClient : IAnalyticsEventSender
{
    public const string UnsupportedValueMessage = "FirebaseAnalyticsClient: Unsupported parameter value";

    public void LogEvent(string eventName, KeyValuePair<string, object?>[] parameters) =>
        EventAnalytics.Of(Engine.Current).LogEvent(eventName, GetParams(parameters));

    private static EventParameter[] GetParams(KeyValuePair<string, object?>[] parameters)
    {
        var list = new List<EventParameter>(parameters.Length);
        foreach (var pair in parameters)
        {
            object? value = pair.Value;
            // An unsigned value above long.MaxValue has no 64-bit signed form; converting it would throw
            // out of the fan-out, so it goes the way of every other value the service cannot carry.
            if (IsIntegerNumber(value) && !(value is ulong large && large > long.MaxValue))
            {
                list.Add(new EventParameter(pair.Key, Convert.ToInt64(value, CultureInfo.InvariantCulture)));
            }
            else if (IsFloatingNumber(value))
            {
                list.Add(new EventParameter(pair.Key, Convert.ToDouble(value, CultureInfo.InvariantCulture)));
            }
            else if (value is string text)
            {
                list.Add(new EventParameter(pair.Key, text));
            }
            else
            {
                Log.Error(UnsupportedValueMessage);
            }
        }
        return list.ToArray();
    }

    private static bool IsIntegerNumber(object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong;

    private static bool IsFloatingNumber(object? value) => value is float or double;
}
