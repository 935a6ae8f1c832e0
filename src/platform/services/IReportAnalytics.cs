namespace Rollout.Platform.Services;

/// <summary>The second analytics service as the game sends to it: events with a dictionary of values.</summary>
public interface IReportAnalytics
{
    void ReportEvent(string name, IReadOnlyDictionary<string, object?> values);
}
