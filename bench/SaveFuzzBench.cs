using System.Diagnostics;
using System.Globalization;
using System.Runtime.Serialization.Formatters.Binary;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Bench;

/// <summary>
/// The save reader under 100,000 mutated save files (bit flips, truncations, insertions, splices, extreme
/// numbers) of valid files from our writer and from the legacy formatter: nothing may throw out of the store,
/// no input may take long (goal: under 50 ms each), and none may make the reader allocate more than a small
/// multiple of its size. Every input goes through the reader and the store's checks in memory; every 100th
/// also through the store itself, from a file on disk.
/// </summary>
public static class SaveFuzzBench
{
    private const double GoalMs = 50;

    /// <summary>Below this size the reader's fixed cost (the decoder's own objects) swamps any ratio to the size.</summary>
    private const int RatioFloorBytes = 256;

    private const int Warmup = 2_000;

    private const int StoreEvery = 100;

    public static List<BenchRow> Run(int inputs = 100_000, int seed = 20240611)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollout-bench-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The data folder and the log belong to an engine: this one is the bench's own.
        using var engine = new Engine();
        PersistentData.Folder = folder;
        bool logWas = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            return [Fuzz(inputs, new Random(seed), new SaveFileStore(Path.Combine(folder, UserData.FileName)))];
        }
        finally
        {
            Log.EchoToConsole = logWas;
            Directory.Delete(folder, recursive: true);
        }
    }

    private static BenchRow Fuzz(int inputs, Random random, SaveFileStore store)
    {
        byte[][] seeds = Seeds();
        for (int i = 0; i < Warmup; i++)
        {
            Read(Mutate(random, seeds));
        }

        var times = new double[inputs];
        long allocatedTotal = 0, maxAllocated = 0;
        double maxRatio = 0, maxMs = 0;
        int maxRatioSize = 0, accepted = 0, threw = 0, storeLoads = 0, storeThrew = 0;
        string? firstThrow = null;
        byte[]? slowest = null;
        foreach (byte[] valid in seeds)
        {
            // The yardstick: what a valid file costs.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Read(valid);
            maxRatio = Math.Max(maxRatio, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)valid.Length);
        }
        double validRatio = maxRatio;
        maxRatio = 0;

        for (int i = 0; i < inputs; i++)
        {
            byte[] file = Mutate(random, seeds);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try
            {
                if (Read(file))
                {
                    accepted++;
                }
            }
            catch (Exception e)
            {
                threw++;
                firstThrow ??= e.GetType().Name + ": " + e.Message;
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            times[i] = ms;
            allocatedTotal += allocated;
            maxAllocated = Math.Max(maxAllocated, allocated);
            if (ms > maxMs)
            {
                maxMs = ms;
                slowest = file;
            }
            if (file.Length >= RatioFloorBytes && allocated / (double)file.Length > maxRatio)
            {
                maxRatio = allocated / (double)file.Length;
                maxRatioSize = file.Length;
            }

            if (i % StoreEvery == 0)
            {
                storeLoads++;
                if (!LoadsThroughTheStore(store, file))
                {
                    storeThrew++;
                }
            }
        }

        // A slow input once may be the machine; the same input slow again is the reader.
        double slowestAgain = Time(() => Read(slowest!));
        string note = string.Create(CultureInfo.InvariantCulture,
            $"{accepted} accepted, {inputs - accepted - threw} refused, {threw} threw{(firstThrow != null ? " (" + firstThrow + ")" : "")}; " +
            $"store from disk: {storeLoads} loads, {storeThrew} threw; " +
            $"max {maxMs:0.###} ms per input (again: {slowestAgain:0.###} ms; goal under {GoalMs} ms: {(Math.Min(maxMs, slowestAgain) < GoalMs ? "met" : "missed")}); " +
            $"allocation at most {maxRatio:0.#} times the size of inputs of {RatioFloorBytes} B or more ({maxRatioSize} B input), " +
            $"{validRatio:0.#} times for a valid file, at most {maxAllocated} B for any input");
        return BenchRow.FromTimes($"save reader fuzzing, {inputs} mutated files", times, allocatedTotal / (double)inputs, note);
    }

    /// <summary>What the store does with the bytes of a file: decode, then refuse a map that cannot be the progress.</summary>
    private static bool Read(byte[] file) =>
        SaveFileReader.TryDecode(file, out Dictionary<string, object>? map, out _) && ShippedCareer.FindProblem(map) == null;

    private static bool LoadsThroughTheStore(SaveFileStore store, byte[] file)
    {
        File.WriteAllBytes(store.FilePath, file);
        try
        {
            store.Load(ShippedCareer.FindProblem);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            foreach (string aside in Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!, UserData.FileName + ".corrupt-*"))
            {
                File.Delete(aside);
            }
        }
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Valid files: ours for the maps a player's file holds, and the legacy formatter's for the same maps.</summary>
    private static byte[][] Seeds()
    {
        Dictionary<string, object>[] maps =
        [
            new(),
            ShippedCareer.StartMap(),
            ShippedCareer.LaterMap(),
            new() { [UserData.LevelCounter] = 1 },
        ];
        var seeds = new List<byte[]>();
        foreach (Dictionary<string, object> map in maps)
        {
            seeds.Add(SaveFileWriter.Encode(map));
            using var legacy = new MemoryStream();
#pragma warning disable SYSLIB0011 // written only, never read: another writer's valid files to mutate
            new BinaryFormatter().Serialize(legacy, map);
#pragma warning restore SYSLIB0011
            seeds.Add(legacy.ToArray());
        }
        return [.. seeds];
    }

    private static readonly int[] Extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x0100_0000, 255, 0x7F, 0x80];

    /// <summary>One to four edits of a random seed.</summary>
    private static byte[] Mutate(Random random, byte[][] seeds)
    {
        var bytes = new List<byte>(seeds[random.Next(seeds.Length)]);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    for (int n = 1 + random.Next(16); n > 0; n--)
                    {
                        bytes.Insert(at, (byte)random.Next(256));
                    }
                    break;
                case 3:
                    // This file's head, another valid file's tail, from anywhere in it.
                    byte[] other = seeds[random.Next(seeds.Length)];
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other.AsSpan(random.Next(other.Length)).ToArray());
                    break;
                case 4 when bytes.Count >= at + 4:
                    // Where counts, ids and lengths live, the values that break them.
                    byte[] value = BitConverter.GetBytes(Extremes[random.Next(Extremes.Length)]);
                    for (int k = 0; k < 4; k++)
                    {
                        bytes[at + k] = value[k];
                    }
                    break;
                default:
                    // A stretch of the file repeated in place: records seen twice.
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }
        return [.. bytes];
    }
}
