namespace Rollout.Platform.Data;

/// <summary>
/// A data asset: designer values in content/assets/&lt;Name&gt;.json, loaded by name and shared by
/// everything that loads that name.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The name it was loaded under.</summary>
    public string AssetName { get; internal set; } = "";
}
