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

    /// <inheritdoc cref="DataFolder.IsChosen"/>
    public static bool IsChosen => Engine.CurrentOrNull is { } engine && DataFolder.Of(engine).IsChosen;

    /// <inheritdoc cref="DataFolder.WritesOff"/>
    public static bool WritesOff
    {
        get => Engine.CurrentOrNull is { } engine && DataFolder.Of(engine).WritesOff;
        set => DataFolder.Of(Engine.Current).WritesOff = value;
    }

    public static string DefaultFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        // Not created here: a home that does not exist must not be made one by the game (see DefaultFolderProblem).
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Home(), ".local", "share");
        }
        return Path.Combine(Path.GetFullPath(local), "Rollout");
    }

    /// <summary>
    /// Why <see cref="DefaultFolder"/> must not be created, or null when it may be: it is made only under a
    /// home folder that exists (or under a data home that exists), never as a home folder of its own.
    /// </summary>
    public static string? DefaultFolderProblem()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable)))
        {
            return null;
        }
        string home = Home();
        string parent = Path.GetDirectoryName(DefaultFolder()) ?? "";
        if (Directory.Exists(parent) || (Path.IsPathRooted(home) && Directory.Exists(home) && parent.StartsWith(home, StringComparison.Ordinal)))
        {
            return null;
        }
        return home.Length == 0
            ? "there is no home folder to put it in"
            : "the home folder \"" + home + "\" does not exist";
    }

    /// <summary>Full path of a file in the folder. The name is ours, never a player's or a file's.</summary>
    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
