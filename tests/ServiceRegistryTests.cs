/*
 * Checks the service registry on its own and then through an engine that is disposed. Recorder
 * writes its name into a shared list when disposed, so that list shows both which services were
 * ended and in what order.
 */
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>The engine's registry of services: one per type, made once, removed only by its own instance, disposed last-first.</summary>
public sealed class ServiceRegistryTests
{
    private sealed class Recorder(string name, List<string> ended) : IDisposable
    {
        public string Name => name;

        public void Dispose() => ended.Add(name);
    }

    private sealed class Other;

    [Fact]
    public void Services_AreOnePerType_MadeOnce_AndRemovedOnlyByTheRegisteredInstance()
    {
        var registry = new ServiceRegistry();
        var ended = new List<string>();
        int made = 0;

        Assert.Null(registry.Find<Recorder>());
        // Find answers a missing service with null, while Get throws.
        Assert.Throws<InvalidOperationException>(registry.Get<Recorder>);
        var first = registry.GetOrAdd(() =>
        {
            made++;
            return new Recorder("first", ended);
        });
        // The type is already registered, so this second factory must not run and the first
        // instance comes back.
        Assert.Same(first, registry.GetOrAdd(() => new Recorder("never", ended)));
        Assert.Equal(1, made);
        Assert.Null(registry.Find<Other>());

        // Same type as the registered service but another instance, so removing it must fail and
        // leave the first in place.
        var stray = new Recorder("stray", ended);
        Assert.False(registry.Remove(stray));
        Assert.Same(first, registry.Get<Recorder>());
        Assert.True(registry.Remove(first));
        Assert.Null(registry.Find<Recorder>());
        // Removing a service only unregisters it; disposing it is left to the caller.
        Assert.Empty(ended);
    }

    [Fact]
    public void EngineDisposal_EndsEveryDisposableServiceLastRegisteredFirst_ThenForgetsThem()
    {
        var ended = new List<string>();
        var engine = new Engine();
        engine.Services.Set(new Recorder("a", ended));
        // Registered under its own type, so it does not replace the Recorder. Its value is never
        // asked for, and the absence of "unused" in the list shows that disposal doesn't create
        // it.
        engine.Services.Set(new Lazy<Recorder>(() => new Recorder("unused", ended)));
        engine.Services.Set(new Recorder("b", ended));
        engine.Services.Set(new WeakReference<List<string>>(ended));
        engine.Services.Set(new Recorder("c", ended));

        engine.Dispose();

        // A replaced service still ends with the engine; services that are not disposable are only forgotten.
        Assert.Equal(["c", "b", "a"], ended);
        // The lookup still works on a disposed engine and finds nothing.
        Assert.Null(engine.Services.Find<Recorder>());
    }
}
