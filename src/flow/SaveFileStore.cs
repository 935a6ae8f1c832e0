using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Flow;

/// <summary>
/// The save file on disk, through <see cref="DataFile"/>: replaced whole on every save so that a crash, a
/// full disk or a power cut mid-save leaves the previous file intact, and never overwritten when it cannot be
/// read: such a file is moved aside first.
/// </summary>
/// <remarks>
/// A symbolic link at the save's place stays a link: each save replaces the file it points to, in that
/// file's folder. Main thread only. Failures are logged as one error line each; nothing is thrown for bad
/// files or disks.
/// </remarks>
internal sealed class SaveFileStore(string filePath)
{
    /// <summary>Far above any progress file; a larger file is not read into memory at all.</summary>
    internal const int MaxFileBytes = 1 << 20;

    private readonly DataFile file = new(filePath, MaxFileBytes);

    public string FilePath => filePath;

    /// <summary>The temporary file this process writes a save to.</summary>
    public string TempPath => DataFile.TemporaryPathOf(filePath);

    /// <summary>Runs between writing the temporary file and replacing the save file. Tests interrupt saves here.</summary>
    internal Action? BeforeReplace
    {
        get => file.BeforeReplace;
        set => file.BeforeReplace = value;
    }

    /// <summary>Stamps the names of files moved aside.</summary>
    internal Func<DateTime> Clock
    {
        get => file.Clock;
        set => file.Clock = value;
    }

    /// <summary>
    /// The saved map, or null when there is none to use: no file, or a file that could not be read or that
    /// <paramref name="findProblem"/> refuses, which is then moved aside with one error line.
    /// </summary>
    public Dictionary<string, object>? Load(Func<IReadOnlyDictionary<string, object>, string?> findProblem) =>
        file.Load(bytes =>
        {
            if (!SaveFileReader.TryDecode(bytes, out Dictionary<string, object>? map, out string? problem))
            {
                throw new InvalidDataException(problem);
            }
            return findProblem(map) is string refused ? throw new InvalidDataException(refused) : map;
        }, "save file", "the career starts afresh", Log.Error);

    /// <summary>Writes the map to a temporary file, forces it to disk, then swaps it in for the save file.</summary>
    public void Save(IReadOnlyCollection<KeyValuePair<string, object>> map)
    {
        // A file that could not be moved aside has already had its error line; while another game holds
        // the folder, the progress lives in memory only.
        if (PersistentData.WritesOff || file.WritesBlocked)
        {
            return;
        }
        if (!file.TryReplace(SaveFileWriter.Encode(map), out string? problem))
        {
            Log.Error($"Cannot save the career progress to {filePath}: {problem}. The progress is kept for this run only.");
        }
    }
}
