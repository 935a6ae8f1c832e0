namespace Rollout.Platform.Services;

/// <summary>The first analytics service as the game sends to it: events with typed parameters.</summary>
public interface IEventAnalytics
{
    void LogEvent(string name, params EventParameter[] parameters);
}
