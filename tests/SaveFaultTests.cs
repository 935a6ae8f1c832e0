using System.Reflection;
using Rollout.Bench;
using Xunit.Abstractions;

namespace Rollout.Tests;

/// <summary>
/// The career progress saved by a real process that is killed at random moments while it saves in a loop
/// (the bench's "save-loop" child): a few dozen kills prove the property; the bench's "kill" run repeats it
/// hundreds of times. Whatever moment a kill lands on, the file must still decode, to the progress the child
/// last reported or to the save it was making, and the next run must read it as is.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SaveFaultTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Save_ProcessKilledAtRandomMoments_FileHoldsTheLastReportedOrTheNextProgressAndNextRunReadsIt()
    {
        // A broken promise throws, naming the run and what the file held.
        SaveKillReport report = await SaveKillRun.Run(BenchAssembly(), folder, Kills, seed: 20240611);
        output.WriteLine(report.ToString());
    }

    /// <summary>The bench build of the same configuration and framework as this test build (the test project references it).</summary>
    private static string BenchAssembly()
    {
        string here = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        string framework = Path.GetFileName(here);
        string configuration = typeof(SaveFaultTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollout.slnx")))
            {
                string bench = Path.Combine(dir.FullName, "bench", "bin", configuration, framework, "Rollout.Bench.dll");
                Assert.True(File.Exists(bench), "the bench is not built at " + bench);
                return bench;
            }
        }
        throw new InvalidOperationException("the repository root (Rollout.slnx) is not above " + here);
    }
}
