using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// Base of the scene components of which at most one live instance exists at a time; others reach it
/// through <see cref="I"/>. Instances are placed in scenes and register in their creation hook.
/// </summary>
/// <remarks>
/// The registration lives in the instance's own engine (<see cref="Engine.Services"/>), so two engines
/// each have their own. <see cref="I"/> and <see cref="Exists"/> ask the engine current in the caller's
/// flow (<see cref="Engine.Current"/>); code that holds an engine asks it with <see cref="Of"/>.
/// A rejected duplicate's destruction leaves the registration alone: only the registered instance
/// itself clears it, so a stray duplicate can never unregister the live one.
/// </remarks>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    public const string DuplicateMessage = "An instance of this singleton already exists.";

    /// <summary>The registered instance of the current engine; neither created on demand nor checked for liveness.</summary>
    public static T I => Engine.CurrentOrNull?.Services.Find<T>()!;

    /// <summary>An instance is registered with the current engine and not destroyed.</summary>
    public static bool Exists => Engine.CurrentOrNull?.Services.Find<T>() is { IsDestroyed: false };

    /// <summary>The instance registered with <paramref name="engine"/>, or null.</summary>
    public static T? Of(Engine engine) => engine.Services.Find<T>();

    protected sealed override void OnCreated()
    {
        T? registered = Engine.Services.Find<T>();
        if (registered is { IsDestroyed: false } && registered != this)
        {
            DestroySelf();
            throw new InvalidOperationException(DuplicateMessage);
        }
        Engine.Services.Set((T)this);
        Construct();
    }

    protected sealed override void OnDestroyed()
    {
        if (Engine.Services.Find<T>() != this)
        {
            return;
        }
        Dispose();
        Engine.Services.Remove((T)this);
    }

    protected virtual void Construct()
    {
    }

    protected virtual void Dispose()
    {
    }
}
