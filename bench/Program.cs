/*
 * Runs the benchmark suites named on the command line and gathers their rows into one Markdown
 * table. Main first lets SaveLoop take over if its command word leads, then checks the names
 * against Suites, runs the chosen ones in table order, and passes the rows to Format. The table
 * goes to the console and, if FindDocs finds the repository, into its docs folder; progress and
 * errors go to standard error.
 */
using System.Globalization;
using System.Text;

namespace Rollout.Bench;

/// <summary>
/// Benchmarks: <c>dotnet run -c Release --project bench [-- core save fuzz kill pairs ...]</c>. Prints one table and writes it to
/// docs/performance.md when run from the repository.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Tested before the suite names are read, because the arguments after this word belong to
        // SaveLoop. Its exit code becomes the program's, and unlike a suite name the word must
        // match in case.
        if (args.Length > 0 && args[0] == SaveLoop.Command)
        {
            return SaveLoop.Run(args[1..]);
        }
        // A set that ignores case, so "core Core" runs one suite once. The order of the words does
        // not matter.
        var wanted = new HashSet<string>(args.Length == 0 ? ["all"] : args, StringComparer.OrdinalIgnoreCase);
        // A misspelt name would run nothing and still overwrite docs/performance.md with an empty table.
        var unknown = wanted.Where(w => w != "all" && !Suites.Any(s => string.Equals(s.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("Unknown benchmark " + string.Join(", ", unknown) + "; known: all, " + string.Join(", ", Suites.Select(s => s.Name)) + ".");
            return 2;
        }
        // Null unless sampling was asked for, which using accepts. It starts after the name check
        // and before the first suite, so it spans them all.
        using var sampler = AllocationSampler.StartIfAsked();
        var rows = new List<BenchRow>();
        foreach (var (name, run) in Suites)
        {
            if (wanted.Contains(name) || wanted.Contains("all"))
            {
                Console.Error.WriteLine("running " + name + " ...");
                // Suites written as iterators do their work here, while AddRange enumerates them.
                rows.AddRange(run());
            }
        }
        sampler?.Report();
        string table = Format(rows);
        Console.WriteLine(table);
        string? docs = FindDocs();
        if (docs != null)
        {
            // Replaces the whole file, so a run of one suite leaves a table with that suite alone;
            // the command in the heading shows which were run.
            File.WriteAllText(Path.Combine(docs, "performance.md"),
                "# Performance\n\nReproduce with `dotnet run -c Release --project bench -- " + string.Join(' ', wanted) + "`.\n" +
                "Machine: " + Environment.ProcessorCount + " cores, " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ", .NET " + Environment.Version + ".\n\n" + table);
        }
        return 0;
    }

    /// <summary>Every benchmark by the name the command line picks it with, in table order.</summary>
    private static readonly (string Name, Func<IEnumerable<BenchRow>> Run)[] Suites =
    [
        ("core", () => [CoreBench.Run()]),
        ("scenes", () => ScenesBench.Headless()),
        ("drawn", () => ScenesBench.Drawn()),
        ("anatomy", () => DrawnAnatomy.Run()),
        ("startup", () => ScenesBench.Startup()),
        ("restart", () => ScenesBench.Restarts()),
        ("physics", () => PhysicsBench.Run()),
        ("sandbox", () => [SandboxBench.Run()]),
        ("save", () => SaveCodecBench.Run()),
        ("fuzz", () => SaveFuzzBench.Run()),
        ("kill", () => SaveKillBench.Run()),
        ("pairs", () => TwoGamesBench.Run()),
        ("render", () => RenderBench.Run()),
        ("memory", () => ScenesBench.Memory()),
        ("soak", () => ScenesBench.Soak()),
        ("ghost", () => GhostBench.Run()),
    ];

    /// <summary>
    /// Numbers use the invariant culture, so the decimal point is the same on every machine. Names
    /// and notes go in as they are, and a "|" in one would split its cell.
    /// </summary>
    private static string Format(List<BenchRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| benchmark | median (ms) | p99 (ms) | bytes allocated per iteration | note |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var r in rows)
        {
            sb.Append("| ").Append(r.Name)
              .Append(" | ").Append(r.MedianMs.ToString("0.0000", CultureInfo.InvariantCulture))
              .Append(" | ").Append(r.P99Ms.ToString("0.0000", CultureInfo.InvariantCulture))
              .Append(" | ").Append(r.BytesPerIteration.ToString("0.#", CultureInfo.InvariantCulture))
              .Append(" | ").Append(r.Note).AppendLine(" |");
        }
        return sb.ToString();
    }

    private static string? FindDocs()
    {
        // Climbs from the current directory until a folder holds the solution file, so a start in
        // bench also finds the root. Past the top, Parent is null and the method returns null,
        // which leaves the table on the console only.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollout.slnx")))
            {
                string docs = Path.Combine(dir.FullName, "docs");
                Directory.CreateDirectory(docs);
                return docs;
            }
        }
        return null;
    }
}
