namespace Rollout.Platform.Services;

/// <summary>
/// The social-network SDK: initialisation with a completion call-back, the initialised flag and the
/// app-activation report. On the desktop there is no network session to open, so initialisation succeeds
/// unless <see cref="ServiceFaults.SocialInitFails"/> says otherwise.
/// </summary>
/// <remarks>
/// Initialisation completes synchronously: the call-back runs inside <see cref="Initialize"/>, on the caller's
/// thread, before it returns. That keeps start-up deterministic frame by frame and needs no pump in the frame loop.
/// Not thread-safe; called from the main thread only.
/// </remarks>
public static class SocialSdk
{
    private static bool isInitialized;
    private static int activationCount;

    /// <summary>True once an initialisation has succeeded.</summary>
    public static bool IsInitialized => isInitialized;

    /// <summary>How many times the app has reported that it was activated since start (or <see cref="Reset"/>).</summary>
    public static int ActivationCount => activationCount;

    /// <summary>
    /// Initialises the SDK, then calls <paramref name="onInitComplete"/>; the call-back reads
    /// <see cref="IsInitialized"/> to learn whether it worked. Calling again initialises again.
    /// </summary>
    /// <param name="onInitComplete">Called once, synchronously, whether or not initialisation worked.</param>
    /// <param name="onHideApp">Would be told when the SDK covers the app; a desktop window is never covered, so it is never called.</param>
    /// <param name="authResponse">A stored sign-in to resume. Not kept: the desktop build signs nobody in.</param>
    public static void Initialize(Action? onInitComplete = null, Action<bool>? onHideApp = null, string? authResponse = null)
    {
        _ = onHideApp;
        _ = authResponse;
        isInitialized = !ServiceFaults.SocialInitFails;
        onInitComplete?.Invoke();
    }

    /// <summary>Reports that the app was activated (brought to the front, or started).</summary>
    /// <exception cref="InvalidOperationException">The SDK is not initialised: the caller skipped the <see cref="IsInitialized"/> check.</exception>
    public static void ActivateApp()
    {
        if (!isInitialized)
        {
            throw new InvalidOperationException("The social SDK must be initialised before the app activation is reported.");
        }
        activationCount++;
    }

    /// <summary>Back to the state at start: not initialised, no activations. For tests.</summary>
    public static void Reset()
    {
        isInitialized = false;
        activationCount = 0;
    }
}
