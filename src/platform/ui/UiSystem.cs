using System.Numerics;
using Rollout.Platform.Core;

namespace Rollout.Platform.UI;

/// <summary>
/// The UI layer of one engine: the live canvases in drawing order, pointer routing, keyboard focus for
/// input fields, the UI drawing pass, and the lookup of UI objects by name for scripted clicks.
/// </summary>
/// <remarks>
/// Created by the host or by the first canvas that comes alive (<see cref="Of"/>), and then kept for the
/// engine's whole run, across scene loads. Drawing order: canvases by sort order (ties in the order they
/// came alive), inside a canvas an object before its children and children in hierarchy order; the
/// pointer goes to what is drawn last. Nothing here allocates per frame once the scene is set up.
/// </remarks>
public sealed class UiSystem : IPointerDispatcher, IUiDrawable, IDisposable
{
    private readonly List<Canvas> canvases = [];
    private readonly PointerRouter router;
    private UiPainter? painter;

    private UiSystem(Engine engine)
    {
        Engine = engine;
        router = new PointerRouter(this);
    }

    public Engine Engine { get; }

    /// <summary>Live canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>When set, the UI pass also writes its raylib calls here (for the benchmark's bare loop).</summary>
    internal List<UiDrawCommand>? Recorder { get; set; }

    /// <summary>Whether steady rimmed labels are drawn from composites (<see cref="LabelComposites"/>); off, every label is drawn letter by letter.</summary>
    internal bool ComposeLabels { get; set; } = true;

    /// <summary>The input field that takes the keyboard, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>True while an input field takes typed text (keyboard controls may want to stand back).</summary>
    public bool HasKeyboardFocus => FocusedField != null;

    /// <summary>The engine's UI layer, created and attached (with the scripted-click lookup) on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        if (engine.Ui is UiSystem existing)
        {
            return existing;
        }
        if (engine.Ui != null)
        {
            throw new InvalidOperationException("The engine already has a pointer dispatcher of another kind (" + engine.Ui.GetType().Name + ").");
        }
        var system = new UiSystem(engine);
        engine.Ui = system;
        engine.Input.LocateUiObject = system.LocateForScript;
        return system;
    }

    public void DispatchPointer() => router.Dispatch(Engine.Input);

    public void DrawUi()
    {
        // Only a window has something to draw into; headless runs lay out and route without one.
        if (canvases.Count == 0 || Engine.Renderer is not { HasWindow: true } window)
        {
            return;
        }
        SortCanvases();
        painter ??= new UiPainter(Engine.Content, window);
        painter.Recorder = Recorder;
        painter.ComposeLabels = ComposeLabels;
        painter.Draw(canvases, Engine.Input.ScreenSize.Y, FocusedField);
    }

    /// <summary>The top-most object under <paramref name="screenPoint"/> (pixels, origin bottom left) that catches the pointer.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var hit = HitNode(canvas.SceneObject, canvas.ScreenRect, canvas.ScaleFactor, screenPoint, root: true);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>The screen rectangle of the top-most shown UI object named <paramref name="name"/>; null when none is shown.</summary>
    public PixelRect? Locate(string name)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var found = LocateNode(canvas.SceneObject, canvas.ScreenRect, canvas.ScaleFactor, name, root: true);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Gives <paramref name="field"/> the keyboard (null: nobody).</summary>
    public void Focus(InputField? field) => FocusedField = field;

    /// <summary>Frees the font and textures; call before the window closes (freeing them after it would abort).</summary>
    public void Dispose()
    {
        painter?.Dispose();
        painter = null;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>A component that takes pointer notifications or a graphic that catches the pointer.</summary>
    internal static bool CatchesPointer(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is UiGraphic { RaycastTarget: true } or IPointerDownReceiver or IPointerDragReceiver or IPointerUpReceiver)
            {
                return true;
            }
        }
        return false;
    }

    private Vector2? LocateForScript(string name)
    {
        var rect = Locate(name);
        if (rect == null)
        {
            return null;
        }
        var centre = rect.Value.Center;
        return new Vector2(centre.X, Engine.Input.ScreenSize.Y - centre.Y);
    }

    private static SceneObject? HitNode(SceneObject o, in PixelRect parent, float scale, Vector2 point, bool root)
    {
        if (!o.ActiveInHierarchy || (!root && o.GetComponent<Canvas>() != null))
        {
            return null;
        }
        var own = root ? null : o.GetComponent<UiRect>();
        var rect = own == null ? parent : own.Place(parent, scale);
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i).SceneObject, rect, scale, point, root: false);
            if (hit != null)
            {
                return hit;
            }
        }
        return (own != null || root) && rect.Contains(point) && CatchesPointer(o) ? o : null;
    }

    private static PixelRect? LocateNode(SceneObject o, in PixelRect parent, float scale, string name, bool root)
    {
        if (!o.ActiveInHierarchy || (!root && o.GetComponent<Canvas>() != null))
        {
            return null;
        }
        var own = root ? null : o.GetComponent<UiRect>();
        var rect = own == null ? parent : own.Place(parent, scale);
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var found = LocateNode(t.GetChild(i).SceneObject, rect, scale, name, root: false);
            if (found != null)
            {
                return found;
            }
        }
        return (own != null || root) && o.Name == name ? rect : null;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (ties keep the order they came alive in) and free of allocations.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }
}
