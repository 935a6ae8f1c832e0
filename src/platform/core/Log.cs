namespace Rollout.Platform.Core;

/// <summary>
/// The game's log, for code that has no engine at hand: writes to the log of the engine current in the
/// caller's flow (<see cref="Engine.Current"/>, see <see cref="EngineLog"/>). With no engine running, an
/// info or error line goes to standard output only, and a native library's warning or chatter nowhere.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line the current engine's log writes. Subscribe after the engine exists.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => Required.LineWritten += value;
        remove
        {
            if (Current is { } log)
            {
                log.LineWritten -= value;
            }
        }
    }

    public static bool EchoToConsole
    {
        get => Current?.EchoToConsole ?? true;
        set => Required.EchoToConsole = value;
    }

    private static EngineLog? Current => Engine.CurrentOrNull?.Services.Find<EngineLog>();

    private static EngineLog Required => Current ?? throw new InvalidOperationException("No engine is running, so there is no log to set up.");

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Current is { } log)
        {
            log.Write(level, message);
            return;
        }
        if (level is LogLevel.Info or LogLevel.Error)
        {
            Console.Out.WriteLine(EngineLog.Prefix(level) + message);
        }
    }

    /// <inheritdoc cref="EngineLog.WriteFileOnly"/>
    public static void WriteFileOnly(string line) => Current?.WriteFileOnly(line);

    /// <inheritdoc cref="EngineLog.WriteDetail"/>
    public static void WriteDetail(string detail) => Current?.WriteDetail(detail);

    /// <inheritdoc cref="EngineLog.OpenFile"/>
    public static bool OpenFile(string path) => Required.OpenFile(path);

    public static void CloseFile() => Current?.CloseFile();
}

public enum LogLevel
{
    Info,
    Error,

    /// <summary>The file and listeners only: a native library's warnings and errors.</summary>
    Warning,

    /// <summary>Listeners only: a native library's chatter.</summary>
    Debug,
}
