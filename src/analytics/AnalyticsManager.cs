using System.Globalization;
using System.Text;
using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Analytics;

/// <summary>
/// The one place the game reports analytics events through: one log line per event, then the event to
/// each analytics service in turn. Lives in the start scene and survives every scene change.
/// </summary>
public sealed class AnalyticsManager : MonoSingleton<AnalyticsManager>
{
    public const string ConsolePrefix = "Analytics Event Log: ";

    private List<IAnalyticsEventSender> senders = [];

    /// <summary>The services' senders, in the order they receive each event.</summary>
    internal IReadOnlyList<IAnalyticsEventSender> Senders => senders;

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        senders = [new FirebaseAnalyticsClient(), new AppMetricaAnalyticsClient()];
    }

    /// <summary>Logs the event and hands it to every sender, first service first, with the same array.</summary>
    public void LogEvent(AnalyticsEvent eventName, params KeyValuePair<string, object?>[] parameters)
    {
        string name = eventName.ToString();
        LogInConsole(name, parameters);
        foreach (var sender in senders)
        {
            // One service failing (a full disk, a broken session) must not cost the other its event.
            try
            {
                sender.LogEvent(name, parameters);
            }
            catch (Exception e)
            {
                Log.Error("Analytics: " + sender.GetType().Name + " could not send " + name + ": " + e.Message);
            }
        }
    }

    /// <summary>Swaps the senders; tests watch or break the fan-out through it.</summary>
    internal void ReplaceSenders(IEnumerable<IAnalyticsEventSender> replacement) => senders = [.. replacement];

    private static void LogInConsole(string eventName, KeyValuePair<string, object?>[] parameters)
    {
        var line = new StringBuilder(ConsolePrefix).Append(eventName).Append(' ');
        foreach (var pair in parameters)
        {
            line.AppendFormat(CultureInfo.InvariantCulture, "[ {0} : {1} ] ", pair.Key, pair.Value);
        }
        Log.Info(line.ToString());
    }
}
