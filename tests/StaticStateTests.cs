using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollout.Tests;

/// <summary>
/// Run state belongs to the engine: a static field that can be written shares a run's state with every
/// other engine in the process (and every test running at once). The few that are process-wide on purpose
/// are named here.
/// </summary>
public sealed class StaticStateTests
{
    private static readonly HashSet<string> ProcessWideOnPurpose =
    [
        // The native library drives one window per process.
        "Rollout.Platform.Render.WindowRenderer.open",
        // Counters that only hand out numbers: ids for colliders, slots for service types.
        "Rollout.Platform.Physics.Collider.lastId",
        "Rollout.Platform.Core.ServiceSlots.count",
    ];

    public static TheoryData<string> Assemblies => new() { "Rollout", "Rollout.Platform" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoWritableStaticField_HoldsRunState(string assembly)
    {
        var found = Assembly.Load(assembly).GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => t.FullName + "." + f.Name))
            .Where(name => !ProcessWideOnPurpose.Contains(name))
            .Order()
            .ToArray();

        Assert.Empty(found);
    }

    // The same for every engine: caches of what the types themselves declare (behind a lock), and a
    // fixed set of names that nothing writes.
    private static readonly HashSet<string> TypeFactCaches =
    [
        "Rollout.Platform.Data.DataFields.cache",
        "Rollout.Platform.Core.ScheduledCalls.methods",
        "Rollout.Platform.Data.SceneBuilder.ObjectKeys",
    ];

    private static readonly Type[] Collections = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>)];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoStaticCollection_HoldsRunState(string assembly)
    {
        var found = Assembly.Load(assembly).GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType.IsGenericType && Collections.Contains(f.FieldType.GetGenericTypeDefinition()))
                .Select(f => t.FullName + "." + f.Name))
            .Where(name => !TypeFactCaches.Contains(name))
            .Order()
            .ToArray();

        Assert.Empty(found);
    }
}
