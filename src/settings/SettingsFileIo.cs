using System.Globalization;

namespace Rollout.Settings;

/// <summary>
/// The settings file's disk work: a bounded read, a replace through a temporary file of this process, and
/// moving a bad file aside under a free name. Throws IO and access errors for the store to report.
/// </summary>
internal static class SettingsFileIo
{
    /// <summary>Null and the bytes, or a reason the file cannot be read.</summary>
    public static string? ReadAll(string path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        if ((File.GetAttributes(path) & FileAttributes.Directory) != 0)
        {
            return "it is a folder, not a file.";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            return "it is " + stream.Length.ToString(CultureInfo.InvariantCulture) + " bytes long, more than a settings file can be.";
        }
        bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return null;
    }

    /// <summary>Writes to a temporary file named for this process, forces it to disk, then moves it over <paramref name="path"/>.</summary>
    public static void Replace(string path, byte[] bytes)
    {
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves <paramref name="path"/> to <paramref name="aside"/>, or to a numbered name beside it when taken; returns the name used.</summary>
    public static string MoveAside(string path, string aside)
    {
        string name = aside;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++)
        {
            name = aside + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, name);
        }
        else
        {
            File.Move(path, name, overwrite: false);
        }
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save of this process truncates it.
        }
    }
}
