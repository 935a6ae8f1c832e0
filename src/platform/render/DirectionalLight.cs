using System.Numerics;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// Sunlight along its object's forward (+z) direction, with the scene's soft ambient light: a sky
/// colour from above blending into a ground colour from below.
/// </summary>
public sealed class DirectionalLight : Light
{
    // Bright enough that a face turned from the sun keeps its colour instead of going near-black.
    public static readonly RgbaColor DefaultAmbientSky = new(0.56f, 0.6f, 0.68f);
    public static readonly RgbaColor DefaultAmbientGround = new(0.42f, 0.39f, 0.35f);

    [SceneField("Ambient light from above.")]
    private RgbaColor ambientSky = DefaultAmbientSky;

    [SceneField("Ambient light from below.")]
    private RgbaColor ambientGround = DefaultAmbientGround;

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
