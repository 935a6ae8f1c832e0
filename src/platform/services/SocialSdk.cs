using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// The social-network SDK on the desktop: there is no network session to open, so initialisation
/// always succeeds.
/// </summary>
/// <remarks>
/// Initialisation completes synchronously: the call-back runs inside <see cref="Initialize"/>, on the caller's
/// thread, before it returns. That keeps start-up deterministic frame by frame and needs no pump in the frame loop.
/// Not thread-safe; called from the main thread only. One per engine (<see cref="Of"/>).
/// </remarks>
public sealed class SocialSdk : ISocialSdk
{
    private bool isInitialized;

    public bool IsInitialized => isInitialized;

    /// <summary>How many times the app has reported that it was activated.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>The engine's SDK: the one registered (a test's stand-in), else the desktop one.</summary>
    public static ISocialSdk Of(Engine engine) => engine.Services.GetOrAdd<ISocialSdk>(() => new SocialSdk());

    /// <param name="onInitComplete">Called once, synchronously.</param>
    /// <param name="onHideApp">Would be told when the SDK covers the app; a desktop window is never covered, so it is never called.</param>
    /// <param name="authResponse">A stored sign-in to resume. Not kept: the desktop build signs nobody in.</param>
    public void Initialize(Action? onInitComplete = null, Action<bool>? onHideApp = null, string? authResponse = null)
    {
        _ = onHideApp;
        _ = authResponse;
        isInitialized = true;
        onInitComplete?.Invoke();
    }

    /// <exception cref="InvalidOperationException">The SDK is not initialised: the caller skipped the <see cref="IsInitialized"/> check.</exception>
    public void ActivateApp()
    {
        if (!isInitialized)
        {
            throw new InvalidOperationException("The social SDK must be initialised before the app activation is reported.");
        }
        ActivationCount++;
    }
}
