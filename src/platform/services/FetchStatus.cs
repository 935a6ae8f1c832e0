namespace Rollout.Platform.Services;

/// <summary>Outcome of the most recent remote-configuration fetch.</summary>
public enum FetchStatus
{
    /// <summary>No fetch has finished yet.</summary>
    NoFetchYet,

    /// <summary>A fetch has started and not finished.</summary>
    Pending,

    Success,

    Failure,
}
