using System.Numerics;
using System.Text.Json;
using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// The --trace file: one JSON object per physics step with the skater's state, written by whichever
/// skater controller is in the scene. Off unless opened; writing reuses one buffer.
/// </summary>
public static class TraceLog
{
    private static FileStream? stream;
    private static Utf8JsonWriter? writer;

    public static bool IsEnabled => writer != null;

    public static bool Open(string path)
    {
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

    public static void Write(long frame, double time, string scene, string mode, string state, Vector3 position, Vector3 velocity, bool onSurface, bool grind, bool fallen)
    {
        var w = writer;
        if (w == null)
        {
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteNumber("time", Math.Round(time, 4));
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

    public static void Close()
    {
        writer?.Dispose();
        writer = null;
        stream?.Dispose();
        stream = null;
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(v.X, 4));
        w.WriteNumberValue(MathF.Round(v.Y, 4));
        w.WriteNumberValue(MathF.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
