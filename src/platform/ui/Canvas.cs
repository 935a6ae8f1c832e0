using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>How a canvas turns window pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <c>constantScale</c> pixels, whatever the window size.</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution fills the window; width and height are blended by <c>matchWidthOrHeight</c>.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// The root of a UI tree drawn over the whole window. Everything below it is laid out in canvas units
/// and scaled to the window by <see cref="ScaleFactor"/>; canvases draw in <see cref="SortOrder"/>, higher on top.
/// </summary>
/// <remarks>
/// A canvas below another canvas is a layer of its own: it covers the whole window, has its own scale and
/// order, and its parent canvas neither draws it nor hit-tests it.
/// </remarks>
public sealed class Canvas : Component
{
    [SceneField("Window size the layout was made for, in canvas units")]
    private Vector2 referenceResolution = new(1920, 1080);

    [SceneField]
    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    [SceneField("0: scale by the width ratio, 1: by the height ratio, in between: a blend of the two")]
    private float matchWidthOrHeight = 0.5f;

    [SceneField("Pixels per canvas unit in ConstantPixelSize mode")]
    private float constantScale = 1f;

    [SceneField("Drawing order among canvases; higher draws on top and gets the pointer first")]
    private int sortOrder;

    private UiSystem? system;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value;
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = value;
    }

    public float ConstantScale
    {
        get => constantScale;
        set => constantScale = value;
    }

    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            float scale = scaleMode switch
            {
                CanvasScaleMode.ScaleWithScreenSize => ScaleForScreen(Engine.Input.ScreenSize),
                _ => constantScale,
            };
            // A zero or broken factor would divide pointer positions by zero further on.
            return float.IsFinite(scale) && scale > 1e-6f ? scale : 1f;
        }
    }

    /// <summary>The whole window.</summary>
    public PixelRect ScreenRect
    {
        get
        {
            var size = Engine.Input.ScreenSize;
            return new PixelRect(0, 0, size.X, size.Y);
        }
    }

    private float ScaleForScreen(Vector2 screen)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }
        // Blending the ratios in log space keeps the blend symmetric: a window twice as wide and half as
        // high as the reference scales by 1 at match 0.5, not by 1.25.
        float logWidth = MathF.Log2(screen.X / referenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnEnabled()
    {
        system = UiSystem.Of(Engine);
        system.Register(this);
    }

    protected override void OnDisabled()
    {
        system?.Unregister(this);
        system = null;
    }
}
