namespace Rollout.Tests;

/// <summary>
/// The tests that touch what the whole process shares: environment variables, the one native window, child
/// processes, the size of the managed heap. They run one at a time, after every other test, while the rest
/// run in parallel (each on engines of its own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}

/// <summary>The native library drives one window per process: a window test outside the collection would open a second one beside another test's.</summary>
public sealed class ProcessWideTests
{
    [Fact]
    public void EveryWindowTest_IsInTheProcessWideCollection()
    {
        var outside = typeof(ProcessWideTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(WindowFactAttribute), false) || m.IsDefined(typeof(WindowTheoryAttribute), false)))
            .Where(t => t.GetCustomAttributes(typeof(CollectionAttribute), false).Length == 0
                || t.GetCustomAttributesData().Single(a => a.AttributeType == typeof(CollectionAttribute)).ConstructorArguments[0].Value as string != ProcessWide.Name)
            .Select(t => t.Name)
            .Order()
            .ToArray();

        Assert.Empty(outside);
    }
}
