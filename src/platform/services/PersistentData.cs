using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// The persistent data folder of the current engine: saves, logs and the analytics files live here.
/// Chosen by --data-dir, else ROLLOUT_DATA_DIR, else the user's local application data + "Rollout".
/// </summary>
/// <remarks>Each engine has its own (<see cref="DataFolder"/>); with no engine running, the default folder.</remarks>
public static class PersistentData
{
    public const string EnvironmentVariable = "ROLLOUT_DATA_DIR";

    public static string Folder
    {
        get => Engine.CurrentOrNull is { } engine ? DataFolder.Of(engine).Path : DefaultFolder();
        set => DataFolder.Of(Engine.Current).Path = value;
    }

    public static string DefaultFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(local, "Rollout");
    }

    /// <summary>Full path of a file in the folder. The name is ours, never a player's or a file's.</summary>
    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);
}
