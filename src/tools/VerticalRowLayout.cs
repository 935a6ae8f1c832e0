using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Tools;

/// <summary>
/// Stacks the shown children of its object top down, one every <see cref="Spacing"/> canvas units, and
/// optionally makes its own rectangle tall enough to hold them. The children are expected to be anchored at
/// the top of their parent; their horizontal placement is left as they have it.
/// </summary>
/// <remarks>
/// Lays out every frame: rows come and go (the tuning panel builds its rows when first shown), and a dozen
/// rectangles cost nothing to place. Nothing here allocates.
/// </remarks>
public sealed class VerticalRowLayout : Component, IFrameUpdate
{
    [SceneField("Distance from one row's top to the next row's top, in canvas units")]
    private float spacing = 52f;

    [SceneField("Space above the first row and below the last, in canvas units")]
    private float padding = 16f;

    [SceneField("true: this object's rectangle grows or shrinks to hold the rows")]
    private bool fitHeight = true;

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public float Padding
    {
        get => padding;
        set => padding = value;
    }

    public bool FitHeight
    {
        get => fitHeight;
        set => fitHeight = value;
    }

    public void OnFrame() => Arrange();

    /// <summary>Places the rows now (the frame pass does it anyway).</summary>
    public void Arrange()
    {
        var t = Transform;
        int shown = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(padding + shown * spacing));
            shown++;
        }
        if (fitHeight && GetComponent<UiRect>() is { } own)
        {
            float height = shown == 0 ? 2f * padding : 2f * padding + (shown - 1) * spacing + LastRowHeight(t);
            own.SizeDelta = new Vector2(own.SizeDelta.X, height);
        }
    }

    private static float LastRowHeight(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<UiRect>() is { } rect)
            {
                return rect.SizeDelta.Y;
            }
        }
        return 0f;
    }
}
