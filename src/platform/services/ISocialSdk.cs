namespace Rollout.Platform.Services;

/// <summary>The social-network SDK as the start-up uses it: initialisation with a completion call-back, then the app-activation report.</summary>
public interface ISocialSdk
{
    /// <summary>True once an initialisation has succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>
    /// Initialises the SDK, then calls <paramref name="onInitComplete"/> once, whether or not it worked;
    /// the call-back reads <see cref="IsInitialized"/> to learn which.
    /// </summary>
    void Initialize(Action? onInitComplete = null, Action<bool>? onHideApp = null, string? authResponse = null);

    /// <summary>Reports that the app was activated (brought to the front, or started).</summary>
    void ActivateApp();
}
