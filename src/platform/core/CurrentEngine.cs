namespace Rollout.Platform.Core;

/// <summary>
/// The engine current in a flow of execution, which the static façades (the log, the singletons, the data
/// folder) reach: the one last created or made current there, and while an engine runs a frame, loads a
/// scene or is disposed, that engine.
/// </summary>
/// <remarks>
/// An <see cref="AsyncLocal{T}"/>, not a process-wide field: tasks started during a frame carry the engine
/// to their worker threads, and two engines in one process (or two tests at once) each see their own.
/// </remarks>
internal static class CurrentEngine
{
    private static readonly AsyncLocal<Engine?> ambient = new();

    public static Engine? Value
    {
        get => ambient.Value;
        set
        {
            // Setting the value allocates; in a run of one engine it is already set.
            if (ambient.Value != value)
            {
                ambient.Value = value;
            }
        }
    }

    /// <summary>Makes <paramref name="engine"/> current until the scope ends.</summary>
    public static Scope Use(Engine engine)
    {
        var previous = ambient.Value;
        Value = engine;
        return new Scope(previous);
    }

    /// <summary>Puts back the engine that was current before <see cref="Use"/>.</summary>
    public readonly struct Scope(Engine? previous) : IDisposable
    {
        public void Dispose() => Value = previous;
    }
}
