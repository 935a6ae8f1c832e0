using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Rollout.Platform.Services;

/// <summary>
/// Reads a <see cref="DataFile"/> whole, only when it is a regular file within its size limit. On Linux the
/// kind and size are checked before opening and again on the open file; elsewhere through the portable calls.
/// </summary>
internal static class DataFileReader
{
    /// <summary>Reads the whole file at <paramref name="path"/> or says why not; I/O errors are left to the caller.</summary>
    public static DataFileRead Read(string path, int maxBytes, out byte[] bytes, out string? problem) =>
        OperatingSystem.IsLinux() ? ReadChecked(path, maxBytes, out bytes, out problem) : ReadPortable(path, maxBytes, out bytes, out problem);

    private static DataFileRead ReadChecked(string path, int maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = [];
        FileKind kind = FileSystemCalls.KindOf(path, out long size);
        if (kind == FileKind.Missing)
        {
            problem = null;
            return DataFileRead.Missing;
        }
        if (Refuse(kind, size, maxBytes, out problem))
        {
            return DataFileRead.Unusable;
        }
        // Checked again on the open file: something else may have been put in its place meanwhile.
        using var handle = FileSystemCalls.OpenForReading(path, out kind, out size);
        if (Refuse(kind, size, maxBytes, out problem))
        {
            return DataFileRead.Unusable;
        }
        // One byte more than the limit tells a file that grew since it was looked at.
        byte[] buffer = new byte[Math.Min(size, maxBytes) + 1];
        int total = 0;
        for (int n; total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0;)
        {
            total += n;
        }
        if (total > maxBytes)
        {
            problem = TooLong(total, maxBytes);
            return DataFileRead.Unusable;
        }
        bytes = total == buffer.Length ? buffer : buffer[..total];
        return DataFileRead.Read;
    }

    private static DataFileRead ReadPortable(string path, int maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = [];
        problem = null;
        if (Directory.Exists(path))
        {
            problem = NotRegular(FileKind.Directory);
            return DataFileRead.Unusable;
        }
        if (!File.Exists(path))
        {
            return DataFileRead.Missing;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            problem = TooLong(stream.Length, maxBytes);
            return DataFileRead.Unusable;
        }
        bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return DataFileRead.Read;
    }

    private static bool Refuse(FileKind kind, long size, int maxBytes, [NotNullWhen(true)] out string? problem)
    {
        problem = kind == FileKind.RegularFile ? (size > maxBytes ? TooLong(size, maxBytes) : null) : NotRegular(kind);
        return problem != null;
    }

    /// <summary>What is wrong with a path that names something other than a regular file.</summary>
    internal static string NotRegular(FileKind kind) => kind switch
    {
        FileKind.Directory => "it is a folder, not a regular file",
        FileKind.Fifo => "it is a FIFO, not a regular file",
        FileKind.CharacterDevice => "it is a character device, not a regular file",
        FileKind.BlockDevice => "it is a block device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    private static string TooLong(long size, int maxBytes) =>
        string.Format(CultureInfo.InvariantCulture, "it is {0} bytes long, more than the {1} bytes such a file may have", size, maxBytes);
}
