/*
 * Holds the colour, opacity and pointer flag shared by images and labels, and draws nothing
 * itself: UiPainter reads colour and opacity afresh on each draw.
 */
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>Something a canvas draws in its object's rectangle: a colour, an opacity, and whether it catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    [SceneField]
    private RgbaColor color = RgbaColor.White;

    /// <summary>
    /// Stored unclamped; UiPainter clamps it when drawing. Colour alpha 0.5, opacity 0.5 and a
    /// group at 0.5 give 0.125, byte 32.
    /// </summary>
    [SceneField("0..1, multiplied into the colour's own alpha and any enclosing group's opacity")]
    private float opacity = 1f;

    [SceneField("Catches the pointer: presses on it go to it or the nearest ancestor that takes them, and not to what lies below")]
    private bool raycastTarget;

    /// <summary>
    /// The subclass picks the starting value: Image passes true, TextLabel false.
    /// </summary>
    protected UiGraphic(bool catchesPointer) => raycastTarget = catchesPointer;

    public RgbaColor Color
    {
        get => color;
        set => color = value;
    }

    public float Opacity
    {
        get => opacity;
        set => opacity = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }
}
