using System.Globalization;
using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// The save file on disk: replaced whole on every save so that a crash or a full disk mid-write leaves the
/// previous file intact, and never overwritten when it cannot be read: such a file is moved aside first.
/// </summary>
/// <remarks>Main thread only. Failures are logged as one error line each; nothing is thrown for bad files or disks.</remarks>
internal sealed class SaveFileStore(string filePath)
{
    /// <summary>Far above any progress file; a larger file is not read into memory at all.</summary>
    internal const int MaxFileBytes = 1 << 20;

    /// <summary>Set when a bad file could not be moved aside: saving would destroy it, so saves are skipped.</summary>
    private bool savingBlocked;

    public string FilePath => filePath;

    public string TempPath => filePath + ".tmp";

    /// <summary>Runs between writing the temporary file and replacing the save file. Tests interrupt saves here.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Stamps the names of files moved aside.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The saved map, or null when there is none to use: no file, or a file that could not be read or that
    /// <paramref name="findProblem"/> refuses, which is then moved aside with one error line.
    /// </summary>
    public Dictionary<string, object>? Load(Func<IReadOnlyDictionary<string, object>, string?> findProblem)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }
        string? problem = TryReadAll(out byte[] bytes);
        if (problem == null && SaveFileReader.TryDecode(bytes, out Dictionary<string, object>? map, out problem))
        {
            problem = findProblem(map);
            if (problem == null)
            {
                return map;
            }
        }
        SetAside(problem!);
        return null;
    }

    /// <summary>Writes the map to a temporary file, forces it to disk, then swaps it in for the save file.</summary>
    public void Save(IReadOnlyCollection<KeyValuePair<string, object>> map)
    {
        if (savingBlocked)
        {
            return;
        }
        byte[] bytes = SaveFileWriter.Encode(map);
        try
        {
            string? folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(TempPath, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save the career progress to {filePath}: {e.Message} The progress is kept for this run only.");
            DeleteTemp();
        }
    }

    private string? TryReadAll(out byte[] bytes)
    {
        bytes = [];
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                return $"it is {stream.Length} bytes long, more than a save file can be";
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            string aside = FreeAsideName();
            File.Move(filePath, aside, overwrite: false);
            Log.Error($"The save file {filePath} cannot be used: {problem}. It was moved to {aside} and the career starts afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            savingBlocked = true;
            Log.Error($"The save file {filePath} cannot be used: {problem}. It could not be moved aside either ({e.Message}), so the career starts afresh and this run's progress will not be saved.");
        }
    }

    private string FreeAsideName()
    {
        string stem = filePath + ".corrupt-" + Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; File.Exists(name); n++)
        {
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return name;
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }
}
