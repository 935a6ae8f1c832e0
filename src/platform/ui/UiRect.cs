using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>
/// A UI rectangle placed inside its parent's rectangle (the nearest ancestor with one, or the canvas):
/// the anchors pick a point or a stretch of the parent (0..1 per axis), the pivot is the rectangle's own
/// reference point (0..1), the anchored position moves the pivot from the anchor point, and the size
/// delta is what the rectangle adds to the anchors' span. Positions and sizes are in canvas units.
/// </summary>
/// <remarks>
/// Screen rectangles are worked out when asked for, from the current values all the way up, so a value
/// changed in the middle of a frame shows in every later reading of that frame. Objects without a UI
/// rectangle in between pass their parent's rectangle through.
/// </remarks>
public sealed class UiRect : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [SceneField("Parent point for the lower-left corner, 0..1 per axis")]
    private Vector2 anchorMin = Centre;

    [SceneField("Parent point for the upper-right corner, 0..1 per axis")]
    private Vector2 anchorMax = Centre;

    [SceneField("The rectangle's own reference point, 0..1 per axis")]
    private Vector2 pivot = Centre;

    [SceneField("Offset of the pivot from the anchor point, in canvas units")]
    private Vector2 anchoredPosition;

    [SceneField("Size added to the anchors' span, in canvas units (the size itself when both anchors are one point)")]
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The canvas this rectangle is drawn on: on its own object or the nearest ancestor; null outside any canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Where the rectangle is on the screen, in window pixels, origin bottom left.</summary>
    public PixelRect ScreenRect => RectOf(SceneObject, out _);

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var rect = RectOf(SceneObject, out float scale);
            return rect.Size / scale;
        }
    }

    /// <summary>The pivot in window pixels, origin bottom left: the element's position on the screen.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var rect = RectOf(SceneObject, out _);
            return rect.Min + pivot * rect.Size;
        }
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// The point of the screen (pixels, origin bottom left) in this rectangle's own space: canvas units
    /// measured from the pivot. False, with (0, 0), when the rectangle is on no canvas.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        if (Canvas == null)
        {
            local = Vector2.Zero;
            return false;
        }
        var rect = RectOf(SceneObject, out float scale);
        local = (screenPoint - (rect.Min + pivot * rect.Size)) / scale;
        return true;
    }

    /// <summary>This rectangle inside <paramref name="parent"/> (pixels), with <paramref name="scale"/> pixels per canvas unit.</summary>
    internal PixelRect Place(in PixelRect parent, float scale)
    {
        Vector2 lower = parent.Min + anchorMin * parent.Size;
        Vector2 upper = parent.Min + anchorMax * parent.Size;
        Vector2 size = upper - lower + sizeDelta * scale;
        Vector2 pivotAt = Vector2.Lerp(lower, upper, pivot) + anchoredPosition * scale;
        Vector2 min = pivotAt - pivot * size;
        return new PixelRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle an object's content is laid out in, and the pixels per canvas unit there.</summary>
    internal static PixelRect RectOf(SceneObject o, out float scale)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            scale = canvas.ScaleFactor;
            return canvas.ScreenRect;
        }
        PixelRect parent;
        if (o.Parent is { } p)
        {
            parent = RectOf(p, out scale);
        }
        else
        {
            // Outside any canvas: the window at one pixel per unit, so the numbers still mean something.
            var screen = o.Engine.Input.ScreenSize;
            parent = new PixelRect(0, 0, screen.X, screen.Y);
            scale = 1f;
        }
        var own = o.GetComponent<UiRect>();
        return own == null ? parent : own.Place(parent, scale);
    }
}
