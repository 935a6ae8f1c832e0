namespace Rollout.Platform.Core;

/// <summary>
/// One engine's log: one line per message, "[info] " or "[error] " then the message exactly as given,
/// to standard output and to the log file in the data folder (there with a time stamp, see
/// <see cref="LogFile"/>). Warnings and debug lines (the native libraries' own messages) never reach
/// standard output; warnings go to the file. The static <see cref="Log"/> writes here.
/// </summary>
/// <remarks>
/// Thread-safe: start-up continuations log from worker threads. Listeners (tests, the soak bot)
/// are called under the same lock, in the order lines were written. Disposing closes the file.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private LogFile? file;
    private bool echoToConsole = true;

    /// <summary>Raised for every line written, with its level and message.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public bool EchoToConsole
    {
        get { lock (gate) return echoToConsole; }
        set { lock (gate) echoToConsole = value; }
    }

    /// <summary>The log of <paramref name="engine"/>.</summary>
    public static EngineLog Of(Engine engine) => engine.Services.Get<EngineLog>();

    public void Write(LogLevel level, string message)
    {
        string prefix = Prefix(level);
        lock (gate)
        {
            if (echoToConsole && level is LogLevel.Info or LogLevel.Error)
            {
                Console.Out.WriteLine(prefix + message);
            }
            if (file != null && level != LogLevel.Debug)
            {
                try
                {
                    file.WriteLine(prefix + message);
                }
                catch (IOException e)
                {
                    // A full disk must not take the game down with it; the console still has the line,
                    // and says once why the file stops here.
                    file = null;
                    if (echoToConsole)
                    {
                        Console.Out.WriteLine("[error] The log file stops here: " + e.Message);
                    }
                }
            }
            LineWritten?.Invoke(level, message);
        }
    }

    /// <summary>
    /// Detail for maintainers (stack traces): the log file only, never the console or listeners, so the
    /// player sees one line per failure.
    /// </summary>
    public void WriteDetail(string detail)
    {
        lock (gate)
        {
            if (file == null)
            {
                return;
            }
            try
            {
                foreach (var line in detail.Split('\n'))
                {
                    file.WriteLine("[error]   " + line.TrimEnd('\r'));
                }
            }
            catch (IOException)
            {
                file = null;
            }
        }
    }

    /// <summary>Lines for the log file alone, such as a session's header; nothing when no file is open.</summary>
    public void WriteFileOnly(string line)
    {
        lock (gate)
        {
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                file = null;
            }
        }
    }

    /// <summary>Starts writing lines to <paramref name="path"/> as well; false, with an error line, when it cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        try
        {
            var writer = LogFile.Open(path);
            lock (gate)
            {
                file?.Dispose();
                file = writer;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Error, "Cannot write the log file " + path + ": " + e.Message);
            return false;
        }
    }

    public void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public void Dispose() => CloseFile();

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "[error] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Debug => "[debug] ",
        _ => "[info] ",
    };
}
