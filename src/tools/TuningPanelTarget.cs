using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Tools;

/// <summary>
/// Names the tuning asset of a tuning panel dropped into a scene as a template: a scene entry can add
/// components to a template's root but cannot set the fields of the components inside it, so the scene
/// adds this one to the root (<c>{"template": "TuningPanel", "components": [{"type": "TuningPanelTarget",
/// "skateConfig": "SkateConfig2D"}]}</c>) and it hands the asset to the panel below it.
/// </summary>
/// <remarks>
/// Creation hooks run on an object before its children, so the panel has the asset before it builds its
/// rows, whether it starts shown or hidden.
/// </remarks>
public sealed class TuningPanelTarget : Component
{
    [SceneField("The asset the panel below edits: SkateConfig2D in career levels, SkateConfig3D in parks")]
    private DataAsset? skateConfig;

    public DataAsset? SkateConfig
    {
        get => skateConfig;
        set => skateConfig = value;
    }

    protected override void OnCreated()
    {
        var panel = GetComponentInChildren<UISkateConfigDisplay>(includeInactive: true);
        if (panel == null)
        {
            Log.Error("TuningPanelTarget on \"" + Transform.Path + "\": no UISkateConfigDisplay below it");
            return;
        }
        // Without an asset here the panel keeps its own, and says so itself when it has none.
        if (skateConfig != null)
        {
            panel.SkateConfig = skateConfig;
        }
    }
}
