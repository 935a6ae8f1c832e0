using System.Diagnostics.CodeAnalysis;

namespace Rollout.Platform.Services;

/// <summary>
/// The remote configuration as the start-up uses it. Every task completes on a worker thread, and the
/// last-fetch status is set before the fetch task completes.
/// </summary>
public interface IRemoteConfig
{
    FetchStatus LastFetchStatus { get; }

    /// <summary>Checks that what the service needs is in place.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>Fetches the configuration into the pending set; the last-fetch status is Pending until the task completes.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when there was a fetched set to activate.</summary>
    Task<bool> ActivateAsync();

    bool TryGetValue(string key, [NotNullWhen(true)] out string? value);
}
