using System.Diagnostics;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Bench;

/// <summary>
/// Save plus load of "user.data": our codec beside the legacy binary formatter, on the same maps in the same
/// run, batches of the two interleaved so that a noisy machine slows both alike. Two ways each: in memory
/// (encode then decode) and through a file, where both write a temporary file, force it to disk and swap it
/// in, as the game's store does, so that the difference left is the codec's.
/// </summary>
/// <remarks>
/// The legacy formatter is here as a yardstick only; it reads back nothing but the bytes it has just
/// written, through a binder that admits the save file's types alone.
/// </remarks>
public static class SaveCodecBench
{
    private const int Batch = 50;

    /// <summary>The maps a player's file holds: the first run's empty one, a career's start, one well into it.</summary>
    private static readonly (string Name, Dictionary<string, object> Map)[] Maps =
    [
        ("empty", new Dictionary<string, object>()),
        ("career start", ShippedCareer.StartMap()),
        ("career", ShippedCareer.LaterMap()),
    ];

    public static List<BenchRow> Run(int memoryIterations = 20_000, int fileIterations = 2_000)
    {
        var rows = new List<BenchRow>();
        string folder = Path.Combine(Path.GetTempPath(), "rollout-bench-save-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The data folder and the log belong to an engine: this one is the bench's own.
        using var engine = new Engine();
        // The store's checks live on UserData, whose first use takes the data folder: never the player's here.
        PersistentData.Folder = folder;
        bool logWas = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            foreach ((string name, Dictionary<string, object> map) in Maps)
            {
                var ours = new OursCodec(Path.Combine(folder, "ours-" + UserData.FileName), map);
                var legacy = new LegacyCodec(Path.Combine(folder, "legacy-" + UserData.FileName), map);
                string sizes = $"{ours.Bytes.Length} B file; legacy {legacy.Bytes.Length} B";

                (Measured oursMemory, Measured legacyMemory) = SideBySide(ours.InMemory, legacy.InMemory, memoryIterations);
                string interop = map.Count > 0 ? "; " + Interop(map) : "";
                rows.Add(oursMemory.Row($"save+load in memory, ours, {name} map", $"{sizes}; {Faster(oursMemory, legacyMemory)}{interop}"));
                rows.Add(legacyMemory.Row($"save+load in memory, legacy formatter, {name} map", ""));

                (Measured oursFile, Measured legacyFile) = SideBySide(ours.ThroughFile, legacy.ThroughFile, fileIterations);
                rows.Add(oursFile.Row($"save+load of the file, ours, {name} map", $"temp file, flush to disk, replace; {Faster(oursFile, legacyFile)}"));
                rows.Add(legacyFile.Row($"save+load of the file, legacy formatter, {name} map", "same file discipline"));
            }
        }
        finally
        {
            Log.EchoToConsole = logWas;
            Directory.Delete(folder, recursive: true);
        }
        return rows;
    }

    private static string Faster(Measured ours, Measured legacy) =>
        $"{legacy.Median / ours.Median:0.0} times as fast as legacy (median); goal under 1 ms and faster: {(ours.Median < 1 && ours.Median < legacy.Median ? "met" : "missed")}";

    /// <summary>Whether each codec reads what the other wrote.</summary>
    private static string Interop(Dictionary<string, object> map)
    {
        byte[] legacyBytes = LegacyCodec.Encode(map);
        string oursReadsLegacy = SaveFileReader.TryDecode(legacyBytes, out Dictionary<string, object>? decoded, out string? problem)
            ? (Same(map, decoded) ? "ours reads the legacy file" : "ours reads the legacy file differently")
            : "ours refuses the legacy file: " + problem;
        string legacyReadsOurs;
        try
        {
            legacyReadsOurs = Same(map, LegacyCodec.Decode(SaveFileWriter.Encode(map)))
                ? "legacy reads ours" : "legacy reads ours differently";
        }
        catch (SerializationException e)
        {
            legacyReadsOurs = "legacy refuses ours: " + e.Message;
        }
        return oursReadsLegacy + "; " + legacyReadsOurs;
    }

    private static bool Same(Dictionary<string, object> expected, Dictionary<string, object> actual) =>
        expected.Count == actual.Count && expected.All(p => actual.TryGetValue(p.Key, out object? v) && p.Value switch
        {
            int[] numbers => v is int[] others && numbers.SequenceEqual(others),
            _ => p.Value.Equals(v),
        });

    private readonly record struct Measured(double[] Times, double BytesPerIteration)
    {
        public double Median => BenchRow.FromTimes("", Times, 0).MedianMs;

        public BenchRow Row(string name, string note) => BenchRow.FromTimes(name, Times, BytesPerIteration, note);
    }

    /// <summary>Times <paramref name="iterations"/> runs of each, in alternating batches after a warm-up of both.</summary>
    private static (Measured A, Measured B) SideBySide(Action a, Action b, int iterations)
    {
        Warmup.Run(() =>
        {
            a();
            b();
        }, minRuns: Math.Max(Batch, iterations / 10));
        var timesA = new double[iterations];
        var timesB = new double[iterations];
        long bytesA = 0, bytesB = 0;
        for (int start = 0; start < iterations; start += Batch)
        {
            int end = Math.Min(iterations, start + Batch);
            bytesA += TimeBatch(a, timesA, start, end);
            bytesB += TimeBatch(b, timesB, start, end);
        }
        return (new Measured(timesA, bytesA / (double)iterations), new Measured(timesB, bytesB / (double)iterations));
    }

    private static long TimeBatch(Action action, double[] times, int start, int end)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = start; i < end; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    /// <summary>The game's codec and store, as the career saves and the start-up loads.</summary>
    private sealed class OursCodec
    {
        private readonly Dictionary<string, object> map;
        private readonly SaveFileStore store;

        public OursCodec(string path, Dictionary<string, object> map)
        {
            this.map = map;
            store = new SaveFileStore(path);
            Bytes = SaveFileWriter.Encode(map);
            InMemory();
            ThroughFile();
        }

        public byte[] Bytes { get; }

        public void InMemory()
        {
            if (!SaveFileReader.TryDecode(SaveFileWriter.Encode(map), out Dictionary<string, object>? back, out string? problem) || back.Count != map.Count)
            {
                throw new InvalidOperationException("our codec lost the map: " + problem);
            }
        }

        public void ThroughFile()
        {
            store.Save(map);
            if (store.Load(ShippedCareer.FindProblem) is not { } back || back.Count != map.Count)
            {
                throw new InvalidOperationException("our store lost the map");
            }
        }
    }

    /// <summary>The legacy formatter with the same file discipline as our store.</summary>
    private sealed class LegacyCodec
    {
        private readonly Dictionary<string, object> map;
        private readonly string path;

        public LegacyCodec(string path, Dictionary<string, object> map)
        {
            this.map = map;
            this.path = path;
            Bytes = Encode(map);
            InMemory();
            ThroughFile();
        }

        public byte[] Bytes { get; }

        public void InMemory()
        {
            if (Decode(Encode(map)).Count != map.Count)
            {
                throw new InvalidOperationException("the legacy formatter lost the map");
            }
        }

        public void ThroughFile()
        {
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Formatter().Serialize(stream, map);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (Formatter().Deserialize(read) is not Dictionary<string, object> back || back.Count != map.Count)
            {
                throw new InvalidOperationException("the legacy formatter lost the map");
            }
        }

        public static byte[] Encode(Dictionary<string, object> map)
        {
            using var buffer = new MemoryStream();
            Formatter().Serialize(buffer, map);
            return buffer.ToArray();
        }

        public static Dictionary<string, object> Decode(byte[] bytes)
        {
            using var buffer = new MemoryStream(bytes, writable: false);
            return (Dictionary<string, object>)Formatter().Deserialize(buffer);
        }

        // A new formatter per call, as a game saving now and then would make one.
#pragma warning disable SYSLIB0011 // the obsolete formatter is what this bench measures against
        private static BinaryFormatter Formatter() => new() { Binder = new SaveTypesOnly() };
#pragma warning restore SYSLIB0011
    }

    /// <summary>Admits the types a save file holds and nothing else.</summary>
    private sealed class SaveTypesOnly : SerializationBinder
    {
        private static readonly HashSet<Type> Allowed =
        [
            typeof(Dictionary<string, object>),
            typeof(KeyValuePair<string, object>),
            typeof(KeyValuePair<string, object>[]),
            typeof(int[]),
            EqualityComparer<string>.Default.GetType(),
            Type.GetType("System.Collections.Generic.GenericEqualityComparer`1[[System.String]]")!,
        ];

        public override Type BindToType(string assemblyName, string typeName)
        {
            Type? type = Type.GetType(typeName + ", " + assemblyName, throwOnError: false);
            if (type == null)
            {
                throw new SerializationException("this runtime has no type " + typeName);
            }
            return Allowed.Contains(type) ? type : throw new SerializationException("not a save file type: " + typeName);
        }
    }
}
