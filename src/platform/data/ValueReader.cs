/*
 * Turns single JSON elements into checked values, or throws a ContentException built by Fail.
 * Callers pass the path along with the element, since an element does not know where it stands.
 * Vectors and array colours go through ReadFloats, which hands each item to ReadFloat, so a bad
 * number is reported at its own index.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rollout.Platform.Data;

/// <summary>
/// Reads the plain values of one content file (numbers, vectors, colours, names) and words the error when
/// a value does not fit, naming the file and the path to the entry.
/// </summary>
internal sealed class ValueReader(string file)
{
    public string File { get; } = file;

    /// <summary>The path to a key below <paramref name="path"/>; "[i]" steps attach without a dot.</summary>
    public static string Join(string path, string key) => path.Length == 0 ? key : key.StartsWith('[') ? path + key : path + "." + key;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// fits inside conditional and switch expressions.
    /// </summary>
    public ContentException Fail(string path, string problem) => new(File, path, problem);

    /// <summary>
    /// The error reads "expected " followed by what, so what is a noun phrase. An empty string is
    /// refused like a missing one.
    /// </summary>
    public string ReadName(JsonElement value, string path, string what) =>
        value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0 ? value.GetString()! : throw Fail(path, "expected " + what);

    public bool ReadBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, "expected true or false"),
    };

    public float ReadFloat(JsonElement value, string path)
    {
        // The kind comes first because TryGetSingle throws on a non-number. A value beyond float's
        // range, such as 1e39, can parse as infinity, which the last test refuses.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            throw Fail(path, "expected a number");
        }
        return f;
    }

    public float[] ReadFloats(JsonElement value, string path, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Fail(path, "expected an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        }
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // A bad second item of "position" is reported at "position[1]".
            result[i] = ReadFloat(item, path + "[" + i + "]");
            i++;
        }
        return result;
    }

    public Vector3 ReadVector3(JsonElement value, string path)
    {
        var f = ReadFloats(value, path, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public RgbaColor ReadColor(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return RgbaColor.TryParseHex(value.GetString()!, out var c) ? c : throw Fail(path, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(value, path, value.GetArrayLength());
            // Three numbers mean an opaque colour, with alpha 1.
            return new RgbaColor(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fail(path, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1");
    }
}
