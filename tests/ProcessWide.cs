using System.Runtime.InteropServices;

namespace Rollout.Tests;

/// <summary>
/// The tests that touch what the whole process shares: environment variables, the one native window, child
/// processes, the size of the managed heap. They run one at a time, after every other test, while the rest
/// run in parallel (each on engines of its own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide : ICollectionFixture<GlLibrariesHeld>
{
    public const string Name = "Process-wide";
}

/// <summary>
/// Holds the system's GL libraries loaded while the window tests run. They open and close the native
/// window many times in one process; closing it unloads those libraries, while the window library keeps
/// the GL entry points it looked up for the first window. When the libraries come back at other addresses
/// (address-space layout varies run to run), the next window's first GL call jumps into unmapped memory
/// and the test host dies now and then. A player's game opens one window per process and never meets this.
/// </summary>
public sealed class GlLibrariesHeld
{
    private static readonly string[] Names = ["libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0"];

    public GlLibrariesHeld()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Never freed: the handles live as long as the test process.
        foreach (string name in Names)
        {
            NativeLibrary.TryLoad(name, out _);
        }
    }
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
