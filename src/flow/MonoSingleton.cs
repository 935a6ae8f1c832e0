using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// Base of the scene components of which at most one live instance exists at a time; others reach it
/// through <see cref="I"/>. Instances are placed in scenes and register in their creation hook.
/// </summary>
/// <remarks>
/// A rejected duplicate's destruction leaves the registration alone: only the registered instance
/// itself clears it, so a stray duplicate can never unregister the live one.
/// </remarks>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    public const string DuplicateMessage = "An instance of this singleton already exists.";

    private static T? i;

    /// <summary>The registered instance; neither created on demand nor checked for liveness.</summary>
    public static T I => i!;

    /// <summary>An instance is registered and not destroyed.</summary>
    public static bool Exists => i != null && !i.IsDestroyed;

    protected sealed override void OnCreated()
    {
        if (Exists && i != this)
        {
            DestroySelf();
            throw new InvalidOperationException(DuplicateMessage);
        }
        i = (T)this;
        Construct();
    }

    protected sealed override void OnDestroyed()
    {
        if (i != this)
        {
            return;
        }
        Dispose();
        i = null;
    }

    protected virtual void Construct()
    {
    }

    protected virtual void Dispose()
    {
    }
}
