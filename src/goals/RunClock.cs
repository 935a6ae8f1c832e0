using System.Globalization;

namespace Rollout.Goals;

/// <summary>
/// The run timer's text: "12.3 s" to the tenth while running, each text made once and kept, so that the
/// HUD's clock allocates nothing once a time has been shown before.
/// </summary>
internal sealed class RunClock
{
    private readonly List<string> tenths = [];

    /// <summary>The text for <paramref name="seconds"/>, rounded down to the tenth.</summary>
    public string Text(double seconds)
    {
        int index = Math.Max(0, (int)Math.Floor(seconds * 10 + 1e-6));
        // Past an hour nobody reads tenths; the cache would only grow.
        if (index >= 36000)
        {
            return Seconds(seconds);
        }
        while (tenths.Count <= index)
        {
            tenths.Add((tenths.Count / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s");
        }
        return tenths[index];
    }

    /// <summary>A time as results and the log show it: seconds with two decimals.</summary>
    public static string Seconds(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
