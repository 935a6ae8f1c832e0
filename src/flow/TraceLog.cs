using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Flow;

/// <summary>
/// The --trace file: one JSON object per physics step with the skater's state, written by whichever
/// skater controller is in the scene. Off unless opened; writing reuses one buffer.
/// </summary>
/// <remarks>
/// Each engine has its own, closed with the engine; the static members reach the current engine's. A file
/// that stops taking lines (a full disk) is one error line, then the trace is off for the run: a line per
/// physics step would bury the log, and the game matters more than its trace. Closing never throws, so the
/// files closed after it are closed too.
/// </remarks>
public sealed class TraceLog(EngineLog log) : IDisposable
{
    private FileStream? stream;
    private Utf8JsonWriter? writer;
    private string path = "";

    public static bool IsEnabled => Find()?.writer != null;

    public static TraceLog Of(Engine engine) => engine.Services.GetOrAdd(() => new TraceLog(EngineLog.Of(engine)));

    public static bool Open(string path) => Of(Engine.Current).OpenFile(path);

    public static void Write(long frame, double time, string scene, string mode, string state, Vector3 position, Vector3 velocity, bool onSurface, bool grind, bool fallen) =>
        Find()?.WriteStep(frame, time, scene, mode, state, position, velocity, onSurface, grind, fallen);

    public static void Close() => Find()?.Dispose();

    public void Dispose() => CloseFile(reportFailure: true);

    private void CloseFile(bool reportFailure)
    {
        var (w, s) = (writer, stream);
        writer = null;
        stream = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException)
        {
            // The writer flushes what it holds into the stream on the way out; the stream's close reports.
        }
        try
        {
            s?.Dispose();
        }
        catch (IOException e) when (reportFailure)
        {
            log.Write(LogLevel.Error, "Cannot write the trace file " + path + ": " + DataFile.Fragment(e.Message) + ". Its end is lost.");
        }
        catch (IOException)
        {
            // Already reported: the write that failed stopped the trace.
        }
    }

    private static TraceLog? Find() => Engine.CurrentOrNull?.Services.Find<TraceLog>();

    private bool OpenFile(string path)
    {
        this.path = path;
        try
        {
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Cannot write the trace file " + path + ": " + e.Message);
            return false;
        }
    }

    private void WriteStep(long frame, double time, string scene, string mode, string state, Vector3 position, Vector3 velocity, bool onSurface, bool grind, bool fallen)
    {
        var w = writer;
        if (w == null)
        {
            return;
        }
        try
        {
            WriteLine(w, frame, time, scene, mode, state, position, velocity, onSurface, grind, fallen);
        }
        catch (IOException e)
        {
            log.Write(LogLevel.Error, "Cannot write the trace file " + path + ": " + DataFile.Fragment(e.Message) + ". The trace stops here.");
            CloseFile(reportFailure: false);
        }
    }

    private void WriteLine(Utf8JsonWriter w, long frame, double time, string scene, string mode, string state, Vector3 position, Vector3 velocity, bool onSurface, bool grind, bool fallen)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WritePropertyName("time");
        WriteNumber(w, Math.Round(time, 4));
        w.WriteString("scene", scene);
        w.WriteString("mode", mode);
        w.WriteString("state", state);
        WriteVector(w, "pos", position);
        WriteVector(w, "vel", velocity);
        w.WriteBoolean("onSurface", onSurface);
        w.WriteBoolean("grind", grind);
        w.WriteBoolean("fallen", fallen);
        w.WriteEndObject();
        w.Flush();
        stream!.WriteByte((byte)'\n');
        w.Reset();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        WriteNumber(w, MathF.Round(v.X, 4));
        WriteNumber(w, MathF.Round(v.Y, 4));
        WriteNumber(w, MathF.Round(v.Z, 4));
        w.WriteEndArray();
    }

    /// <summary>
    /// A number, or a skater gone wrong (NaN, an infinity) as the text .NET gives it, which JSON readers take
    /// with named floating-point literals: the trace is most wanted exactly when the physics blew up.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumberValue(value);
        }
        else
        {
            w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    // Floats as floats, so 0.2975 stays "0.2975" and does not widen to the double nearest it.
    private static void WriteNumber(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumberValue(value);
        }
        else
        {
            w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
