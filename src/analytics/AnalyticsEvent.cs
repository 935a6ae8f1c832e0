namespace Rollout.Analytics;

/// <summary>The events the game reports; a member's name is the event name the services receive.</summary>
public enum AnalyticsEvent
{
    level_opened = 0,
    level_closed = 1,
    level_finished = 2,
    level_restarted = 3,
    average_fps = 4,
}
