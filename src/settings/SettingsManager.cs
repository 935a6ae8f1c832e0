using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Settings;

/// <summary>
/// Owns the player's settings for the run: loads "settings.json" from the data folder when the start scene
/// is created, before any other component's first frame, and lives across every scene change.
/// </summary>
/// <remarks>
/// Scenes run without the start scene (tests, tools) see the defaults through <see cref="CurrentOrDefault"/>.
/// </remarks>
public sealed class SettingsManager : MonoSingleton<SettingsManager>
{
    private static readonly GameSettings Defaults = new();

    private SettingsStore? store;

    public SettingsStore Store => store ?? throw new InvalidOperationException("The settings are not loaded yet.");

    /// <summary>The settings in force: the player's when the start scene made them, else the defaults.</summary>
    public static GameSettings CurrentOrDefault => Exists && I.store is { } s ? s.Current : Defaults;

    protected override void Construct()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        store = new SettingsStore(PersistentData.PathOf(SettingsStore.FileName));
        store.Load();
    }
}
