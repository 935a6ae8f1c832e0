using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>Fades a whole UI subtree: its opacity multiplies that of every graphic on its object and below.</summary>
public sealed class UiGroup : Component
{
    [SceneField("0..1")]
    private float opacity = 1f;

    public float Opacity
    {
        get => opacity;
        set => opacity = value;
    }
}
