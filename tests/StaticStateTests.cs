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
}
