/*
 * Holds what lights have in common, and keeps the light in its engine's RenderScene only while
 * enabled: OnEnabled adds it, OnDisabled removes it.
 */
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>A light: a colour and an intensity that scripts may change each frame.</summary>
public abstract class Light : Component
{
    [SceneField]
    private RgbaColor color = RgbaColor.White;

    [SceneField("Brightness; 1 is the colour at full strength.")]
    private float intensity = 1f;

    public RgbaColor Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        // Negative, NaN and infinite values become 0; NaN needs the finite test because it does
        // not compare as below 0.
        set => intensity = value < 0 || !float.IsFinite(value) ? 0 : value;
    }

    protected override void OnEnabled() => RenderScene.For(Engine).Add(this);

    protected override void OnDisabled() => RenderScene.For(Engine).Remove(this);
}
