using System.Diagnostics.CodeAnalysis;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// How the start-up's services misbehave in a test; every fault is off until set. Read when a call starts,
/// so set it before the call it should affect.
/// </summary>
public sealed class StartupFaults
{
    /// <summary>The social SDK still calls the completion call-back, but reports that it is not initialised.</summary>
    public bool SocialInitFails { get; set; }

    /// <summary>The status the dependency check completes with; anything but Available means "cannot go on".</summary>
    public DependencyStatus DependencyCheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>The dependency check task faults instead of returning a status.</summary>
    public bool DependencyCheckFaults { get; set; }

    public FetchFault Fetch { get; set; }

    /// <summary>When set, the last-fetch status a fetch leaves behind, whatever its outcome.</summary>
    public FetchStatus? StatusAfterFetch { get; set; }

    public ActivationFault Activation { get; set; }

    /// <summary>How long each remote-configuration task works before it completes, as a slow network would.</summary>
    public TimeSpan Latency { get; set; }
}

/// <summary>How a remote-configuration fetch ends under <see cref="StartupFaults.Fetch"/>.</summary>
public enum FetchFault
{
    /// <summary>A real fetch.</summary>
    None,

    /// <summary>The task faults; last-fetch status Failure.</summary>
    Faulted,

    /// <summary>The task is cancelled; the last-fetch status stays what it was before the fetch.</summary>
    Cancelled,

    /// <summary>The task completes normally but the last-fetch status is Failure; nothing new is fetched.</summary>
    FailureStatus,
}

public enum ActivationFault
{
    None,
    Faulted,
    Cancelled,
}

/// <summary>The failure a stand-in raises on purpose; nothing real went wrong.</summary>
public sealed class InjectedFaultException(string message) : Exception(message);

/// <summary>The desktop SDK, or one whose initialisation fails, as <see cref="StartupFaults.SocialInitFails"/> says.</summary>
public sealed class FaultySocialSdk(StartupFaults faults) : ISocialSdk
{
    private readonly SocialSdk real = new();

    public bool IsInitialized { get; private set; }

    public void Initialize(Action? onInitComplete = null, Action<bool>? onHideApp = null, string? authResponse = null)
    {
        if (faults.SocialInitFails)
        {
            IsInitialized = false;
            onInitComplete?.Invoke();
            return;
        }
        real.Initialize(() =>
        {
            IsInitialized = real.IsInitialized;
            onInitComplete?.Invoke();
        }, onHideApp, authResponse);
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The social SDK must be initialised before the app activation is reported.");
        }
        real.ActivateApp();
    }
}

/// <summary>
/// A real remote configuration behind the faults of <see cref="StartupFaults"/>: every task still completes
/// on a worker thread, and the last-fetch status is set before the fetch task completes, as the real one does.
/// </summary>
public sealed class FaultyRemoteConfig(RemoteConfigService real, StartupFaults faults) : IRemoteConfig
{
    private readonly object gate = new();
    private FetchStatus? statusOverride;

    public FetchStatus LastFetchStatus
    {
        get
        {
            lock (gate)
            {
                return statusOverride ?? real.LastFetchStatus;
            }
        }
    }

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        DependencyStatus result = faults.DependencyCheckResult;
        bool fails = faults.DependencyCheckFaults;
        TimeSpan latency = faults.Latency;
        return Task.Run(() =>
        {
            Wait(latency);
            return fails ? throw new InjectedFaultException("Dependency check failed (injected)") : result;
        });
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchFault fault = faults.Fetch;
        FetchStatus? forced = faults.StatusAfterFetch;
        TimeSpan latency = faults.Latency;
        FetchStatus before = LastFetchStatus;
        SetStatus(FetchStatus.Pending);
        var cancellation = new CancellationTokenSource();
        return Task.Run(() =>
        {
            Wait(latency);
            switch (fault)
            {
                case FetchFault.Cancelled:
                    SetStatus(forced ?? before);
                    // Cancelling the token the task was started with makes it end as cancelled, not faulted.
                    cancellation.Cancel();
                    cancellation.Token.ThrowIfCancellationRequested();
                    return;
                case FetchFault.Faulted:
                    SetStatus(forced ?? FetchStatus.Failure);
                    throw new InjectedFaultException("Fetch failed (injected)");
                case FetchFault.FailureStatus:
                    SetStatus(forced ?? FetchStatus.Failure);
                    return;
            }
            try
            {
                real.FetchAsync(cacheExpiration).GetAwaiter().GetResult();
            }
            finally
            {
                // Null: the real service's own status from here on.
                SetStatus(forced);
            }
        }, cancellation.Token);
    }

    public Task<bool> ActivateAsync()
    {
        ActivationFault fault = faults.Activation;
        TimeSpan latency = faults.Latency;
        var cancellation = new CancellationTokenSource();
        return Task.Run(() =>
        {
            Wait(latency);
            if (fault == ActivationFault.Cancelled)
            {
                cancellation.Cancel();
                cancellation.Token.ThrowIfCancellationRequested();
            }
            if (fault == ActivationFault.Faulted)
            {
                throw new InjectedFaultException("Activation failed (injected)");
            }
            return real.ActivateAsync().GetAwaiter().GetResult();
        }, cancellation.Token);
    }

    public bool TryGetValue(string key, [NotNullWhen(true)] out string? value) => real.TryGetValue(key, out value);

    private void SetStatus(FetchStatus? status)
    {
        lock (gate)
        {
            statusOverride = status;
        }
    }

    private static void Wait(TimeSpan latency)
    {
        if (latency > TimeSpan.Zero)
        {
            Thread.Sleep(latency);
        }
    }
}

/// <summary>An analytics service that throws on every event and writes nothing.</summary>
public sealed class ThrowingAnalytics : IEventAnalytics, IReportAnalytics
{
    public void LogEvent(string name, params EventParameter[] parameters) =>
        throw new InjectedFaultException("Event analytics failed (injected)");

    public void ReportEvent(string name, IReadOnlyDictionary<string, object?> values) =>
        throw new InjectedFaultException("Report analytics failed (injected)");
}
