using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rollout.Platform.Services;

/// <summary>What a path names once symbolic links are followed.</summary>
public enum FileKind
{
    Missing,
    RegularFile,
    Directory,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>
/// The few Linux calls .NET does not offer: the type of a file before it is opened (opening a FIFO for
/// reading blocks until a writer comes), a non-blocking open, and syncing a folder after a rename.
/// </summary>
/// <remarks>
/// statx is used because its record has one layout on every architecture, unlike stat's. Only called on Linux.
/// </remarks>
internal static unsafe partial class FileSystemCalls
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxRecordSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    // Same values on x86-64 and arm64.
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    /// <summary>The kind and size of what <paramref name="path"/> names, following links; Missing when nothing is there.</summary>
    public static FileKind KindOf(string path, out long size)
    {
        byte* record = stackalloc byte[StatxRecordSize];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, record) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            size = 0;
            return errno is NoSuchEntry or NotADirectory ? FileKind.Missing : throw Failure(errno);
        }
        return Decode(record, out size);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a writer (a FIFO) or taking a terminal,
    /// and says what the opened file is, so that a file swapped in after <see cref="KindOf"/> is caught too.
    /// </summary>
    public static SafeFileHandle OpenForReading(string path, out FileKind kind, out long size)
    {
        int fd = Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError());
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* record = stackalloc byte[StatxRecordSize];
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, record) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Failure(errno);
        }
        kind = Decode(record, out size);
        return handle;
    }

    /// <summary>
    /// Opens (creating it with mode 0644) <paramref name="path"/> in the kernel's append mode, where every write
    /// lands at the end of the file as it then is, whoever else appends; without waiting for a FIFO's reader.
    /// </summary>
    public static SafeFileHandle OpenForAppending(string path, out FileKind kind)
    {
        int fd = OpenCreating(path, WriteOnly | Create | Append | NonBlocking | NoControllingTerminal | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError());
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* record = stackalloc byte[StatxRecordSize];
        if (Statx(fd, "", AtEmptyPath, StatxType, record) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Failure(errno);
        }
        kind = Decode(record, out _);
        return handle;
    }

    /// <summary>Forces the folder's entries (a rename just made in it) to disk. False when the file system cannot.</summary>
    public static bool TrySyncFolder(string folder)
    {
        int fd = Open(folder, ReadOnly | CloseOnExec);
        if (fd < 0)
        {
            return false;
        }
        bool synced = Fsync(fd) == 0;
        _ = Close(fd);
        return synced;
    }

    private static FileKind Decode(byte* record, out long size)
    {
        size = (long)*(ulong*)(record + SizeOffset);
        int type = *(ushort*)(record + ModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => FileKind.RegularFile,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private static IOException Failure(int errno) => new(Marshal.GetPInvokeErrorMessage(errno), errno);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenCreating(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
