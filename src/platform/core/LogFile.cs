using System.Globalization;
using System.Text;
using Rollout.Platform.Services;

namespace Rollout.Platform.Core;

/// <summary>
/// The log file: each line stamped with the local time in ISO 8601 and written whole in one call, appended to
/// what earlier sessions wrote. Past <see cref="RotateBytes"/> the file becomes "&lt;name&gt;.1" (replacing the
/// one kept before) and a fresh file starts, at opening or in the middle of a session.
/// </summary>
/// <remarks>Called under the log's lock only. Throws IO errors for the log to handle.</remarks>
internal sealed class LogFile : IDisposable
{
    public const long RotateBytes = 1 << 20;

    private readonly string path;
    private FileStream stream;

    private LogFile(string path)
    {
        this.path = path;
        stream = OpenAppending(path);
    }

    /// <summary>The clock of the stamps.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;

    public string Path => path;

    /// <summary>The file the rotation keeps: "rollout.log.1".</summary>
    public static string OldPathOf(string path) => path + ".1";

    public static LogFile Open(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateBytes)
        {
            File.Move(path, OldPathOf(path), overwrite: true);
        }
        return new LogFile(path);
    }

    public void WriteLine(string text)
    {
        // One write per line: a reader (or a second process appending) never sees half a line.
        string stamped = Clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) + " " + text + "\n";
        stream.Write(Encoding.UTF8.GetBytes(stamped));
        stream.Flush();
        if (stream.Length > RotateBytes)
        {
            Rotate();
        }
    }

    public void Dispose() => stream.Dispose();

    private void Rotate()
    {
        stream.Dispose();
        File.Move(path, OldPathOf(path), overwrite: true);
        stream = OpenAppending(path);
    }

    // In the kernel's append mode: another game on the same folder appends too, and .NET's own append mode
    // would write over its lines from where this file's end was at the open.
    private static FileStream OpenAppending(string path) => AppendFile.Open(path);
}
