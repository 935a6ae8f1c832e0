namespace Rollout.Analytics;

/// <summary>Hands one event to one analytics service.</summary>
public interface IAnalyticsEventSender
{
    /// <param name="eventName">The event's name as the service receives it.</param>
    /// <param name="parameters">Key/value pairs in the caller's order; a value may be of any type, or null.</param>
    void LogEvent(string eventName, KeyValuePair<string, object?>[] parameters);
}
