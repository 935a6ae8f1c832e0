using System.Diagnostics.Tracing;

namespace Rollout.Bench;

/// <summary>
/// With ROLLOUT_BENCH_ALLOCATIONS set, lists the types the runtime's allocation sampling saw (one sample
/// per about 100 KB allocated) when the run ends: where to look when a row allocates.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> samples = [];

    /// <summary>Samples count only while a timed block runs.</summary>
    public static volatile bool Recording;

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("ROLLOUT_BENCH_ALLOCATIONS") is { Length: > 0 } ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "GCAllocationTick_V4" || e.Payload == null)
        {
            return;
        }
        int index = e.PayloadNames!.IndexOf("TypeName");
        string type = index >= 0 ? e.Payload[index]?.ToString() ?? "?" : "?";
        lock (samples)
        {
            samples[type] = samples.GetValueOrDefault(type) + 1;
        }
    }

    private static readonly List<long> frames = [];

    /// <summary>Keeps the bytes one timed frame allocated, when sampling was asked for.</summary>
    public static void Frame(long bytes)
    {
        if (Recording && bytes > 0)
        {
            frames.Add(bytes);
        }
    }

    public void Report()
    {
        Console.Error.WriteLine("frames that allocated: " + frames.Count + ", bytes: " + string.Join(" ", frames.Take(60)));
        lock (samples)
        {
            foreach (var (type, count) in samples.OrderByDescending(p => p.Value).Take(25))
            {
                Console.Error.WriteLine("allocation samples " + count + ": " + type);
            }
        }
    }
}
