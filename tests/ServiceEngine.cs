using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// An engine of a test's own for code that needs only its services (the log, the data folder, the random
/// source, the career progress): no content of its own, no frames. Captures the log instead of printing it.
/// </summary>
public sealed class ServiceEngine : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    /// <param name="dataFolder">The engine's data folder; null keeps the default, which no test should write.</param>
    public ServiceEngine(string? dataFolder = null)
    {
        Engine = new Engine();
        if (dataFolder != null)
        {
            DataFolder.Of(Engine).Path = dataFolder;
        }
        var log = EngineLog.Of(Engine);
        log.EchoToConsole = false;
        log.LineWritten += (level, message) =>
        {
            lock (lines)
            {
                lines.Add((level, message));
            }
        };
    }

    public Engine Engine { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void ClearLog()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    public void Dispose() => Engine.Dispose();
}
