namespace Rollout.Platform.Services;

/// <summary>
/// Switches that make the platform services misbehave on purpose, so tests can drive the start-up and the
/// analytics through their failure paths without a network to break. Every switch is off by default.
/// </summary>
/// <remarks>
/// Each switch is read when a call starts, on the caller's thread, so set it before the call it should affect.
/// Switches stay set until changed or until <see cref="Reset"/>; a test that sets one resets them when it ends.
/// Typical start-up cases:
/// <list type="bullet">
/// <item>dependency check not available: <c>DependencyCheckResult = DependencyStatus.Missing</c></item>
/// <item>dependency check faulted: <c>DependencyCheckFaults = true</c></item>
/// <item>fetch faulted: <c>Fetch = FetchFault.Faulted</c> (last-fetch status Failure)</item>
/// <item>fetch cancelled: <c>Fetch = FetchFault.Cancelled</c> (last-fetch status left as it was;
/// add <c>StatusAfterFetch = FetchStatus.Success</c> for the cancelled-but-success path)</item>
/// <item>fetch completed with failure status: <c>Fetch = FetchFault.FailureStatus</c></item>
/// <item>fetch completed with pending status: <c>StatusAfterFetch = FetchStatus.Pending</c></item>
/// <item>activation faulted or cancelled: <c>Activation = ActivationFault.Faulted</c> / <c>.Cancelled</c></item>
/// <item>analytics service throws: <c>EventAnalyticsThrows = true</c> / <c>ReportAnalyticsThrows = true</c></item>
/// <item>social SDK fails to initialise: <c>SocialInitFails = true</c></item>
/// </list>
/// </remarks>
public static class ServiceFaults
{
    /// <summary>The social SDK still calls the completion call-back, but reports that it is not initialised.</summary>
    public static bool SocialInitFails { get; set; }

    /// <summary>The status the dependency check completes with; anything but Available means "cannot go on".</summary>
    public static DependencyStatus DependencyCheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>The dependency check task faults with an <see cref="InjectedFaultException"/> instead of returning a status.</summary>
    public static bool DependencyCheckFaults { get; set; }

    /// <summary>How the remote-configuration fetch ends.</summary>
    public static FetchFault Fetch { get; set; }

    /// <summary>
    /// When set, the last-fetch status a fetch leaves behind, whatever its outcome. Null: the status the outcome
    /// gives (Success, Failure, or unchanged when cancelled).
    /// </summary>
    public static FetchStatus? StatusAfterFetch { get; set; }

    /// <summary>How the activation of fetched values ends.</summary>
    public static ActivationFault Activation { get; set; }

    /// <summary>
    /// How long each remote-configuration task works before it completes, as a slow network would.
    /// Zero: as soon as a worker thread picks it up.
    /// </summary>
    public static TimeSpan RemoteConfigLatency { get; set; }

    /// <summary><see cref="EventAnalytics.LogEvent"/> throws an <see cref="InjectedFaultException"/> and writes nothing.</summary>
    public static bool EventAnalyticsThrows { get; set; }

    /// <summary><see cref="ReportAnalytics.ReportEvent"/> throws an <see cref="InjectedFaultException"/> and writes nothing.</summary>
    public static bool ReportAnalyticsThrows { get; set; }

    /// <summary>Turns every switch off.</summary>
    public static void Reset()
    {
        SocialInitFails = false;
        DependencyCheckResult = DependencyStatus.Available;
        DependencyCheckFaults = false;
        Fetch = FetchFault.None;
        StatusAfterFetch = null;
        Activation = ActivationFault.None;
        RemoteConfigLatency = TimeSpan.Zero;
        EventAnalyticsThrows = false;
        ReportAnalyticsThrows = false;
    }
}

/// <summary>How a remote-configuration fetch ends under <see cref="ServiceFaults.Fetch"/>.</summary>
public enum FetchFault
{
    /// <summary>A real fetch: reads the configuration file.</summary>
    None,

    /// <summary>The task faults with an <see cref="InjectedFaultException"/>; last-fetch status Failure.</summary>
    Faulted,

    /// <summary>The task is cancelled; the last-fetch status stays what it was before the fetch.</summary>
    Cancelled,

    /// <summary>The task completes normally but the last-fetch status is Failure; nothing new is fetched.</summary>
    FailureStatus,
}

/// <summary>How an activation ends under <see cref="ServiceFaults.Activation"/>.</summary>
public enum ActivationFault
{
    None,

    /// <summary>The task faults with an <see cref="InjectedFaultException"/>; nothing is activated.</summary>
    Faulted,

    /// <summary>The task is cancelled; nothing is activated.</summary>
    Cancelled,
}

/// <summary>The failure a <see cref="ServiceFaults"/> switch makes a service raise; nothing real went wrong.</summary>
public sealed class InjectedFaultException(string message) : Exception(message);
