using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>
/// Sits on the trigger zone around a rail (layer "GrindArea") and names the rail's own trigger (layer
/// "GrindPlatform"). A skater inside the zone at the height of the rail's top glides to the rail's depth.
/// </summary>
public sealed class GrindArea : Component
{
    [SceneField("The rail's own trigger collider, on the layer GrindPlatform")]
    private Collider? platfrom;

    public Collider? Platform
    {
        get => platfrom;
        set => platfrom = value;
    }
}
