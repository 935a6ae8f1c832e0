namespace Rollout.Platform.Core;

/// <summary>
/// The services of one engine, one per type: the log, the data folder, the game's singletons and
/// whatever else lives as long as the engine. Two engines never share a service.
/// </summary>
/// <remarks>
/// Lookups are an array read, so the per-frame paths may use them freely; registration takes a lock.
/// Reads are safe from any thread (the log is written from worker threads). Services that are
/// <see cref="IDisposable"/> are disposed with the engine, the last registered first, so the log, which
/// the engine registers before anything else, outlives everything that may still write to it.
/// </remarks>
public sealed class ServiceRegistry
{
    private readonly object gate = new();
    private readonly List<IDisposable> disposables = [];
    private object?[] slots = new object?[16];

    /// <summary>The service registered as <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " is registered with this engine.");

    /// <summary>The service registered as <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        object?[] current = Volatile.Read(ref slots);
        int index = ServiceSlot<T>.Index;
        return index < current.Length ? (T?)Volatile.Read(ref current[index]) : null;
    }

    /// <summary>The service registered as <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Find<T>() is T existing)
        {
            return existing;
        }
        lock (gate)
        {
            // The lock is re-entrant: a service may look up or create others while it is made.
            if (Find<T>() is T raced)
            {
                return raced;
            }
            T made = create();
            Set(made);
            return made;
        }
    }

    /// <summary>Registers <paramref name="service"/> as <typeparamref name="T"/>, replacing any other.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            int index = ServiceSlot<T>.Index;
            object?[] current = slots;
            if (index >= current.Length)
            {
                // Grown by copy: a reader on another thread keeps a consistent array.
                var grown = new object?[Math.Max(index + 1, current.Length * 2)];
                Array.Copy(current, grown, current.Length);
                Volatile.Write(ref slots, grown);
                current = grown;
            }
            Volatile.Write(ref current[index], service);
            if (service is IDisposable disposable && !disposables.Contains(disposable))
            {
                disposables.Add(disposable);
            }
        }
    }

    /// <summary>Unregisters <paramref name="service"/> when it is the one registered as <typeparamref name="T"/>; true when it was.</summary>
    /// <remarks>Never disposes it: whoever removes a service owns its end.</remarks>
    public bool Remove<T>(T service) where T : class
    {
        lock (gate)
        {
            object?[] current = slots;
            int index = ServiceSlot<T>.Index;
            if (index >= current.Length || !ReferenceEquals(current[index], service))
            {
                return false;
            }
            Volatile.Write(ref current[index], null);
            if (service is IDisposable disposable)
            {
                disposables.Remove(disposable);
            }
            return true;
        }
    }

    /// <summary>
    /// Disposes the disposable services, the last registered first, and forgets every service. One that throws
    /// does not keep the others open (the log, registered first, is closed last whatever came before); the
    /// first failure is thrown once all are done.
    /// </summary>
    internal void DisposeAll()
    {
        IDisposable[] toDispose;
        lock (gate)
        {
            toDispose = [.. disposables];
            disposables.Clear();
        }
        Exception? first = null;
        for (int i = toDispose.Length - 1; i >= 0; i--)
        {
            try
            {
                toDispose[i].Dispose();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        lock (gate)
        {
            Volatile.Write(ref slots, new object?[slots.Length]);
        }
        if (first != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }
}

/// <summary>Hands out one slot number per service type, shared by every engine's registry.</summary>
internal static class ServiceSlots
{
    // Only ever counts up; a slot number names a type, not anything an engine holds.
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;
}

internal static class ServiceSlot<T>
{
    internal static readonly int Index = ServiceSlots.Next();
}
