using Rollout.Platform.Core;

namespace Rollout.Settings;

/// <summary>
/// Shows its object only while the developer tools are on (the setting, or <c>--dev</c>): put it on the root
/// of a developers' panel, such as the tuning panel and its toggle. Follows the setting as it changes.
/// </summary>
public sealed class DeveloperToolsGate : Component
{
    private SettingsStore? store;

    protected override void OnCreated()
    {
        if (SettingsManager.Exists)
        {
            store = SettingsManager.I.Store;
            store.Changed += OnChanged;
        }
        SceneObject.SetActive(SettingsManager.DeveloperToolsShown);
    }

    protected override void OnDestroyed()
    {
        if (store != null)
        {
            store.Changed -= OnChanged;
            store = null;
        }
    }

    private void OnChanged(GameSettings settings) => SceneObject.SetActive(SettingsManager.DeveloperToolsShown);
}
