using Microsoft.Win32.SafeHandles;

namespace Rollout.Platform.Services;

/// <summary>
/// Opens a file that lines are appended to, perhaps by several processes at once (the log, the analytics
/// files of two games on one folder): each write lands at the end of the file as it then is, so lines
/// interleave instead of overwriting each other. Write each line with one call on the unbuffered stream.
/// </summary>
/// <remarks>
/// .NET's own append mode only seeks to the end once, at the open; on Linux the file is opened in the
/// kernel's append mode instead. Only a regular file is used: a FIFO would block the open, a device would
/// swallow the lines.
/// </remarks>
public static class AppendFile
{
    public static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        // Looked at first so that a FIFO gets its name rather than the open's "no such device".
        FileKind before = FileSystemCalls.KindOf(path, out _);
        if (before is not (FileKind.Missing or FileKind.RegularFile))
        {
            throw new IOException(DataFileReader.NotRegular(before));
        }
        SafeFileHandle handle = FileSystemCalls.OpenForAppending(path, out FileKind kind);
        if (kind != FileKind.RegularFile)
        {
            handle.Dispose();
            throw new IOException(DataFileReader.NotRegular(kind));
        }
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }
}
