using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Analytics;

/// <summary>
/// Sender for the second analytics service, which takes a dictionary: values go as they are, and a later
/// pair with the same key replaces an earlier one.
/// </summary>
public sealed class AppMetricaAnalyticsClient : IAnalyticsEventSender
{
    public void LogEvent(string eventName, KeyValuePair<string, object?>[] parameters)
    {
        var values = new Dictionary<string, object?>(parameters.Length, StringComparer.Ordinal);
        foreach (var pair in parameters)
        {
            values[pair.Key] = pair.Value;
        }
        ReportAnalytics.Of(Engine.Current).ReportEvent(eventName, values);
    }
}
