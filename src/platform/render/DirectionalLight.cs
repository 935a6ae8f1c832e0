using System.Numerics;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// Sunlight along its object's forward (+z) direction, with the scene's soft ambient light: a sky
/// colour from above blending into a ground colour from below.
/// </summary>
public sealed class DirectionalLight : Light
{
    [SceneField("Ambient light from above.")]
    private RgbaColor ambientSky = new(0.42f, 0.45f, 0.52f);

    [SceneField("Ambient light from below.")]
    private RgbaColor ambientGround = new(0.24f, 0.22f, 0.2f);

    public RgbaColor AmbientSky
    {
        get => ambientSky;
        set => ambientSky = value;
    }

    public RgbaColor AmbientGround
    {
        get => ambientGround;
        set => ambientGround = value;
    }

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}
