using System.Globalization;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Platform.Input;

/// <summary>
/// The player's own gamepad mappings: a <c>gamecontrollerdb.txt</c> in the data folder, in the SDL
/// mapping format (one pad a line: "GUID,name,a:b0,b:b1,...,platform:Linux,"). Checked here, handed to
/// the window's gamepad layer at start-up; none is shipped.
/// </summary>
/// <remarks>
/// A line that is not a mapping is left out; the file's faults make one error line naming the first one,
/// and the good lines still load. A file that cannot be read loads nothing. Either way the game starts.
/// </remarks>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>Larger than any real mapping database by far; anything bigger is not one.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The usable lines of the folder's mapping file; null when there is none or nothing in it is usable.</summary>
    public static string? Load(string folder)
    {
        // Read only: the file is the player's own, so an unusable one is reported and left where it is.
        var file = new DataFile(Path.Combine(folder, FileName), MaxBytes);
        switch (file.TryRead(out byte[] bytes, out string? problem))
        {
            case DataFileRead.Missing:
                return null;
            case DataFileRead.Unusable:
                Log.Error(FileName + ": cannot use it (" + problem + "); no gamepad mappings loaded");
                return null;
        }
        return Check(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>The text's mapping lines, the others left out with one error line; null when none is usable.</summary>
    public static string? Check(string text)
    {
        var good = new List<string>();
        int bad = 0;
        string firstFault = "";
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string? fault = Fault(line);
            if (fault == null)
            {
                good.Add(line);
                continue;
            }
            if (bad++ == 0)
            {
                firstFault = "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + fault;
            }
        }
        if (bad > 0)
        {
            Log.Error(FileName + ": " + firstFault + "; " + bad.ToString(CultureInfo.InvariantCulture) + " of "
                + (bad + good.Count).ToString(CultureInfo.InvariantCulture) + " lines left out");
        }
        return good.Count > 0 ? string.Join("\n", good) + "\n" : null;
    }

    private static string? Fault(string line)
    {
        string[] fields = line.Split(',');
        if (fields[0].Length != 32 || !fields[0].All(char.IsAsciiHexDigit))
        {
            return "expected a 32-digit hexadecimal pad id first";
        }
        if (fields.Length < 3 || fields[1].Trim().Length == 0)
        {
            return "expected the pad's name and its mappings after the id";
        }
        for (int f = 2; f < fields.Length; f++)
        {
            string field = fields[f];
            // A trailing comma leaves one empty field at the end.
            if (field.Length == 0 && f == fields.Length - 1)
            {
                continue;
            }
            int colon = field.IndexOf(':');
            if (colon <= 0 || colon == field.Length - 1)
            {
                return "expected \"name:input\", found \"" + field + "\"";
            }
        }
        return null;
    }
}
