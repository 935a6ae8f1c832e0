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
