namespace Rollout.Platform.Services;

/// <summary>
/// The claim of one process on a data folder: a lock on a lock file in it, held until disposed or until the
/// process ends however it ends (the system drops the lock with the process). Two games writing one folder
/// would overwrite each other's progress; the second one learns here that it is second.
/// </summary>
/// <remarks>
/// The lock is the system's record lock on the file's first byte, not the file's existence, so a lock file
/// left by a killed game does not stand in anyone's way. The file holds the owner's process id, for people.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it (<paramref name="heldElsewhere"/>), or when
    /// the lock file cannot be made at all (a read-only or full folder, where nothing can be written anyway).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, string fileName, out bool heldElsewhere)
    {
        heldElsewhere = false;
        FileStream stream;
        try
        {
            stream = new FileStream(Path.Combine(folder, fileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (OperatingSystem.IsMacOS())
        {
            // No record locks through .NET there: the folder goes unguarded, as it did before there was a lock.
            stream.Dispose();
            return null;
        }
        try
        {
            stream.Lock(0, 1);
        }
        catch (IOException)
        {
            stream.Dispose();
            heldElsewhere = true;
            return null;
        }
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        }
        catch (IOException)
        {
            // The id is only for people; the lock is what counts.
        }
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream.Dispose();
}
