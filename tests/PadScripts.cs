using System.Text.RegularExpressions;

namespace Rollout.Tests;

/// <summary>
/// Turns a keyboard script into the same run on the gamepad: pump on the right trigger, the turn on the
/// stick, the Ollie on the bottom face button, restart on Back, and the pad plugged in at frame 0.
/// </summary>
public static partial class PadScripts
{
    [GeneratedRegex(@"^(\s*\d+)\s+(down|up)\s+(\w+)")]
    private static partial Regex KeyLine();

    public static string Translate(string keyboardScript)
    {
        var lines = keyboardScript.Split('\n').Select(line =>
        {
            var m = KeyLine().Match(line);
            if (!m.Success)
            {
                return line;
            }
            string frame = m.Groups[1].Value;
            bool down = m.Groups[2].Value == "down";
            string pad = m.Groups[3].Value switch
            {
                "Space" => "pad-axis RightTrigger " + (down ? "1" : "-1"),
                "Right" => "pad-axis LeftX " + (down ? "1" : "0"),
                "Left" => "pad-axis LeftX " + (down ? "-1" : "0"),
                "A" => (down ? "pad-down" : "pad-up") + " RightFaceDown",
                "R" => (down ? "pad-down" : "pad-up") + " MiddleLeft",
                var key => throw new ArgumentException("no pad translation for the key " + key),
            };
            return frame + " " + pad + line[m.Length..];
        });
        return "0 pad-connect\n" + string.Join("\n", lines);
    }
}
