using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Rollout.Platform.Services;

/// <summary>
/// A file the game keeps whole in its data folder (the save, the settings, the records): read only when it
/// is a regular file within a size limit, replaced whole and atomically, kept aside when it cannot be used.
/// Every such file goes through this class; do not write another reader or writer for one.
/// </summary>
/// <remarks>
/// <para>Reading follows symbolic links. Anything but a regular file (a FIFO, a device, a socket, a folder)
/// is refused without being read, so a FIFO cannot block start-up; so is a file above <see cref="MaxBytes"/>,
/// whose bytes are never read.</para>
/// <para>Writing: the bytes go to a temporary file named for this process beside the file
/// (<see cref="TemporaryPathOf"/>), are forced to disk, and the temporary file is renamed over the file;
/// on Linux the folder is then synced, so a power cut right after a save keeps it. A failed write deletes
/// only this process's temporary file; left-overs of processes that are gone are removed on the next write.</para>
/// <para>A symbolic link stays a link: its final target is what gets replaced, through a temporary file in the
/// target's folder (a rename cannot cross folders). A link whose target folder is missing or cannot be
/// written is a failed write like any other, one error line, and the target keeps its bytes.</para>
/// <para>Keeping aside: an unusable file is renamed "&lt;name&gt;.corrupt-yyyyMMdd-HHmmss" ("-2", "-3", ... within
/// one second) with one error line. For a link, the link itself is renamed and what it points to is left
/// alone (it may be a device, or someone else's file); the next write then makes a regular file. When even that fails, writing is blocked for the
/// rest of the run, so the file is never overwritten.</para>
/// <para>Problems come back as a fragment without a final stop, ready to sit inside the caller's sentence.
/// One thread at a time per instance.</para>
/// </remarks>
public sealed class DataFile(string path, int maxBytes)
{
    private bool staleTemporariesRemoved;

    public string Path { get; } = path;

    /// <summary>Far above any real file of its kind: a larger one is damage or a trick, and is not read into memory.</summary>
    public int MaxBytes { get; } = maxBytes;

    /// <summary>Set when an unusable file could not be kept aside: writing would destroy it.</summary>
    public bool WritesBlocked { get; private set; }

    /// <summary>Runs between writing the temporary file and replacing the file. Tests interrupt writes here.</summary>
    public Action? BeforeReplace { get; set; }

    /// <summary>Stamps the names of files kept aside.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>The temporary file this process writes before it replaces <paramref name="target"/>.</summary>
    public static string TemporaryPathOf(string target) =>
        target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// The file's bytes for <paramref name="decode"/>, which throws <see cref="InvalidDataException"/> to refuse
    /// them. Default when there is no file; when it cannot be read or is refused, it is kept aside and
    /// <paramref name="reportError"/> gets one line: "The {what} {path} cannot be used: {problem}. It was moved to
    /// {aside} and {freshStart}."
    /// </summary>
    public T? Load<T>(Func<byte[], T> decode, string what, string freshStart, Action<string> reportError)
    {
        DataFileRead read = TryRead(out byte[] bytes, out string? problem);
        if (read == DataFileRead.Missing)
        {
            return default;
        }
        if (read == DataFileRead.Read)
        {
            try
            {
                return decode(bytes);
            }
            catch (InvalidDataException e)
            {
                problem = Fragment(e.Message);
            }
        }
        string start = "The " + what + " " + Path + " cannot be used: " + problem + ".";
        reportError(TryKeepAside(out string? aside, out string? asideProblem)
            ? start + " It was moved to " + aside + " and " + freshStart + "."
            : start + " It could not be moved aside either (" + asideProblem + "), so " + freshStart + " and nothing will be written over it this run.");
        return default;
    }

    /// <summary>Reads the whole file when it is a regular file within the limit; otherwise says why not.</summary>
    public DataFileRead TryRead(out byte[] bytes, [NotNullWhen(false)] out string? problem)
    {
        bytes = [];
        problem = null;
        try
        {
            return DataFileReader.Read(Path, MaxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Fragment(e.Message);
            return DataFileRead.Unusable;
        }
    }

    /// <summary>Replaces the file's contents with <paramref name="bytes"/> as the remarks describe; on failure the old file is untouched.</summary>
    public bool TryReplace(ReadOnlySpan<byte> bytes, [NotNullWhen(false)] out string? problem)
    {
        if (WritesBlocked)
        {
            problem = "the unusable file there could not be moved aside";
            return false;
        }
        string? temporary = null;
        try
        {
            string target = FinalTarget();
            string folder = System.IO.Path.GetDirectoryName(target) ?? ".";
            // The file's own folder is made when missing; a link's target folder never is: a link must not
            // be a way to make the game create folders wherever it points.
            if (target == Path)
            {
                Directory.CreateDirectory(folder);
            }
            RemoveStaleTemporaries(target);
            temporary = TemporaryPathOf(target);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temporary, target, overwrite: true);
            temporary = null;
            SyncFolder(folder);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Fragment(e.Message);
            if (temporary != null)
            {
                DeleteQuietly(temporary);
            }
            return false;
        }
    }

    /// <summary>Moves the file (for a link, the link) to a free "corrupt" name beside it; on failure blocks writing.</summary>
    public bool TryKeepAside([NotNullWhen(true)] out string? aside, [NotNullWhen(false)] out string? problem)
    {
        aside = null;
        try
        {
            string free = FreeAsideName(Path);
            // Renames the entry itself, also when it is a link to a folder.
            if (Directory.Exists(Path))
            {
                Directory.Move(Path, free);
            }
            else
            {
                File.Move(Path, free, overwrite: false);
            }
            aside = free;
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesBlocked = true;
            problem = Fragment(e.Message);
            return false;
        }
    }

    /// <summary>An exception's message made to sit inside a sentence: no final stop.</summary>
    public static string Fragment(string message) => message.TrimEnd().TrimEnd('.');

    /// <summary>The path itself, or for a symbolic link the file at the end of its chain.</summary>
    private string FinalTarget()
    {
        if (new FileInfo(Path).LinkTarget == null)
        {
            return Path;
        }
        return File.ResolveLinkTarget(Path, returnFinalTarget: true)?.FullName ?? Path;
    }

    private string FreeAsideName(string path)
    {
        string stem = path + ".corrupt-" + Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; File.Exists(name); n++)
        {
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>Deletes the temporary files of processes that are gone, once per instance; a live process's file is its own business.</summary>
    private void RemoveStaleTemporaries(string target)
    {
        if (staleTemporariesRemoved)
        {
            return;
        }
        staleTemporariesRemoved = true;
        string folder = System.IO.Path.GetDirectoryName(target) ?? ".";
        string prefix = System.IO.Path.GetFileName(target) + ".";
        foreach (string file in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
        {
            string middle = System.IO.Path.GetFileName(file)[prefix.Length..^".tmp".Length];
            if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != Environment.ProcessId && !IsRunning(pid))
            {
                DeleteQuietly(file);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void SyncFolder(string folder)
    {
        // Windows makes a replace durable by itself; elsewhere only Linux is known to need and allow this.
        // A file system that cannot sync a folder has nothing better to offer: the rename stands.
        if (OperatingSystem.IsLinux())
        {
            FileSystemCalls.TrySyncFolder(folder);
        }
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: it is never read, and the next write by a later process removes it.
        }
    }
}
