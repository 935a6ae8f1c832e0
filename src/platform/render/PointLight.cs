using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>A light at its object's position that fades to nothing at <see cref="Range"/>.</summary>
public sealed class PointLight : Light
{
    /// <summary>The shader lights this many point lights at once, the ones nearest the camera.</summary>
    public const int MaxDrawn = 4;

    [SceneField("Distance at which the light has faded out.")]
    private float range = 10f;

    public float Range
    {
        get => range;
        set => range = value > 0 ? value : 0;
    }
}
