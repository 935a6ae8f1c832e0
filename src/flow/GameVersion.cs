using System.Reflection;
using Rollout.Platform.Core;
using Rollout.Platform.UI;

namespace Rollout.Flow;

/// <summary>The game's version, as the build stamps it (the project's Version, without the source revision).</summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        string? stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped))
        {
            return "unknown";
        }
        int plus = stamped.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? stamped : stamped[..plus];
    }
}

/// <summary>Writes the game's version into its object's text label (the main menu's corner).</summary>
public sealed class VersionLabel : Component
{
    protected override void OnCreated()
    {
        if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = "v" + GameVersion.Text;
        }
    }
}
