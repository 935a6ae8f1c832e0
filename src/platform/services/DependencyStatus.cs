namespace Rollout.Platform.Services;

/// <summary>
/// Result of the remote-configuration dependency check. The member name is what the start-up writes to the
/// log when the check fails, so keep the names readable.
/// </summary>
public enum DependencyStatus
{
    Available,
    Missing,
    Disabled,
    UpdateRequired,
    Other,
}
