using System.Buffers;
using System.Text.Json;
using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// An append-only file of one JSON object per line in the persistent data folder. Opened on the first line and
/// kept open; each line is flushed as it is written, so a crash loses at most the line being written.
/// </summary>
/// <remarks>
/// Thread-safe. When the file cannot be opened or written, one error line goes to the log and every later line
/// is dropped without a word until <see cref="Close"/>: analytics must never take the game down, and one line
/// per event would bury the log.
/// </remarks>
internal sealed class JsonLinesFile
{
    private readonly object gate = new();
    private readonly DataFolder folder;
    private readonly string fileName;
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly Utf8JsonWriter writer;
    private FileStream? stream;
    private bool broken;

    /// <param name="folder">The data folder the file lives in, resolved when the file is opened.</param>
    /// <param name="fileName">The file's name in that folder.</param>
    public JsonLinesFile(DataFolder folder, string fileName)
    {
        this.folder = folder;
        this.fileName = fileName;
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>Writes one line: <paramref name="write"/> writes a single JSON value with <paramref name="state"/>.</summary>
    public void Append<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        string? error = null;
        lock (gate)
        {
            if (broken)
            {
                return;
            }
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
            write(writer, state);
            writer.Flush();
            buffer.GetSpan(1)[0] = (byte)'\n';
            buffer.Advance(1);
            string path = folder.PathOf(fileName);
            try
            {
                stream ??= Open(path);
                stream.Write(buffer.WrittenSpan);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                broken = true;
                error = "Cannot write the analytics file " + path + ": " + e.Message;
                DisposeStream();
            }
        }
        // Logged outside the lock: a log listener may itself report something.
        if (error != null)
        {
            Log.Error(error);
        }
    }

    /// <summary>Closes the file; the next line opens it again, in the data folder of that moment, and may report a failure again.</summary>
    public void Close()
    {
        lock (gate)
        {
            DisposeStream();
            broken = false;
        }
    }

    private static FileStream Open(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Another game on the same folder appends to it too: one write per line, at the end as it then is.
        return AppendFile.Open(path);
    }

    private void DisposeStream()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Flushing a broken file fails again; the error has been reported once already.
        }
        stream = null;
    }
}
