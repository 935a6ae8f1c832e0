using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Feedback;

/// <summary>
/// Keeps a panel shown after a fall (the popup, the fall's reason) off the rider: each frame it is shown, the
/// panel goes above the rider's box on screen when it fits there, else below, and stays on the side it took
/// while that side still has room, so it does not hop while the ragdoll tumbles. Sits on the object that is
/// shown after a fall; a second line shown with it (<c>keepClearOf</c>) counts as part of the box to keep clear of.
/// </summary>
public sealed class FallPopupPlacement : Component, IAfterFrame
{
    [SceneField("The panel that is moved: its rectangle is anchored at the middle of the screen")]
    private UiRect? popup;

    [SceneField("The rider's objects, found by name: the posed rider and the ragdoll that takes its place")]
    private string rider = "Skater";

    [SceneField]
    private string ragdoll = "Ragdoll";

    [SceneField("Space kept between the rider and the popup, in canvas units")]
    private float margin = 24f;

    [SceneField("Another panel to keep clear of while it shows (the fall's reason): the popup goes beyond it and the rider")]
    private UiRect? keepClearOf;

    private readonly List<MeshRenderer> renderers = [];
    private readonly SceneObject?[] found = new SceneObject?[2];
    private int foundAtRendererSet = -1;
    private bool below;

    /// <summary>The rider's box on screen as last measured (pixels, y up from the bottom), empty when unseen.</summary>
    public PixelRect RiderBox { get; private set; }

    public UiRect? Popup => popup;

    public void OnAfterFrame()
    {
        if (popup == null || !SceneObject.ActiveInHierarchy || RenderScene.For(Engine).MainCamera is not { } camera)
        {
            return;
        }
        var screen = Engine.Input.ScreenSize;
        RiderBox = MeasureRider(camera, screen);
        float scale = popup.Canvas?.ScaleFactor ?? 1f;
        float height = popup.SizeDelta.Y * scale;
        float gap = margin * scale;
        if (RiderBox.Width <= 0)
        {
            popup.AnchoredPosition = Vector2.Zero;
            return;
        }
        var box = RiderBox;
        if (keepClearOf is { } other && other.SceneObject.ActiveInHierarchy)
        {
            var r = other.ScreenRect;
            float bottom = MathF.Min(box.Y, r.Y);
            float top = MathF.Max(box.Y + box.Height, r.Y + r.Height);
            box = new PixelRect(box.X, bottom, box.Width, top - bottom);
        }
        float roomAbove = screen.Y - (box.Y + box.Height) - gap;
        float roomBelow = box.Y - gap;
        if (below ? roomBelow < height && roomAbove >= height : roomAbove < height && roomBelow >= height)
        {
            below = !below;
        }
        else if (roomAbove < height && roomBelow < height)
        {
            below = roomBelow > roomAbove;
        }
        float centre = below
            ? MathF.Max(height / 2, box.Y - gap - height / 2)
            : MathF.Min(screen.Y - height / 2, box.Y + box.Height + gap + height / 2);
        popup.AnchoredPosition = new Vector2(popup.AnchoredPosition.X, (centre - screen.Y / 2) / scale);
    }

    private PixelRect MeasureRider(Camera camera, Vector2 screen)
    {
        FindRider();
        renderers.Clear();
        foreach (var o in found)
        {
            if (o is { ActiveInHierarchy: true })
            {
                o.GetComponentsInChildren(results: renderers);
            }
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh)
            {
                continue;
            }
            var (lo, hi) = mesh.Bounds();
            var toWorld = r.Transform.LocalToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(local, toWorld), screen);
                if (p.Z > 0)
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
        }
        if (min.X > max.X)
        {
            return default;
        }
        // Screen points run down from the top; the UI's rectangles run up from the bottom.
        return new PixelRect(min.X, screen.Y - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The rider's objects by name, looked up again only when a renderer came or went (a new rider or ragdoll
    /// brings its meshes) or one found before was destroyed or renamed: a search of the whole scene by name in
    /// every frame the popup shows cost more than placing it.
    /// </summary>
    private void FindRider()
    {
        int rendererSet = RenderScene.For(Engine).RendererSetVersion;
        bool stale = rendererSet != foundAtRendererSet;
        for (int i = 0; i < found.Length && !stale; i++)
        {
            stale = found[i] is { } o && (o.IsDestroyed || o.Name != (i == 0 ? rider : ragdoll));
        }
        if (!stale)
        {
            return;
        }
        found[0] = rider.Length > 0 ? Engine.Scenes.Find(rider) : null;
        found[1] = ragdoll.Length > 0 ? Engine.Scenes.Find(ragdoll) : null;
        foundAtRendererSet = rendererSet;
    }
}
