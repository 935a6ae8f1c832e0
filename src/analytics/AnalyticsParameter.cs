namespace Rollout.Analytics;

/// <summary>Parameter keys of the events; callers use a member's name as the key.</summary>
public enum AnalyticsParameter
{
    level_name = 0,
    playing_time = 1,
    fps = 2,
}
