using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The on-screen analogue stick: a background whose centre is the origin and a handle that follows the
/// finger. Turns pointer positions into a value in the unit disc, with a dead zone, an optional single
/// axis and optional snapping to -1/0/+1, and broadcasts it once per frame while anyone listens.
/// </summary>
/// <remarks>
/// The value is whatever the last pointer notification left: a press or a drag recomputes it, a release
/// zeroes it. The broadcast runs every frame, also with (0, 0), so listeners need no "released" event.
/// </remarks>
public class Joystick : Component, IPointerDownReceiver, IPointerDragReceiver, IPointerUpReceiver, IFrameUpdate
{
    public const string NotInCanvasMessage = "The Joystick is not placed inside a canvas";

    private const float SnapLowerAngle = 22.5f;
    private const float SnapUpperAngle = 157.5f;
    private const float SnapSideLowerAngle = 67.5f;
    private const float SnapSideUpperAngle = 112.5f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [SceneField("How far the handle travels, as a multiple of the background's radius")]
    private float handleRange = 1f;

    [SceneField("Input magnitude (0..1) at or below which the stick reads zero")]
    private float deadZone;

    [SceneField("Which axes the stick reports")]
    private AxisOptions axisOptions = AxisOptions.Both;

    [SceneField("Snap the horizontal output to -1, 0, +1")]
    private bool snapX;

    [SceneField("Snap the vertical output to -1, 0, +1")]
    private bool snapY;

    [SceneField("The stick's base: its centre is the origin, half its size the radius")]
    private UiRect? background;

    [SceneField("The knob, placed from the background's centre")]
    private UiRect? handle;

    private UiRect? baseRect;
    private Canvas? canvas;
    private Vector2 input;

    public event Action<Vector2>? OnJoystickUpdate;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>The raw value, before snapping.</summary>
    internal Vector2 RawInput => input;

    internal bool HasSubscribers => OnJoystickUpdate != null;

    /// <summary>The joystick's own rectangle; the fixed stick does not use it.</summary>
    protected UiRect? BaseRect => baseRect;

    protected Canvas? Canvas => canvas;

    protected override void OnFirstFrame()
    {
        handleRange = MathF.Abs(handleRange);
        deadZone = MathF.Abs(deadZone);
        baseRect = GetComponent<UiRect>();
        canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            Log.Error(NotInCanvasMessage);
        }
        if (background != null)
        {
            background.Pivot = Centre;
        }
        if (handle != null)
        {
            handle.AnchorMin = Centre;
            handle.AnchorMax = Centre;
            handle.Pivot = Centre;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerDown(PointerEvent e) => InputProcess(e.Position);

    public void OnPointerDrag(PointerEvent e) => InputProcess(e.Position);

    public virtual void OnPointerUp(PointerEvent e)
    {
        input = Vector2.Zero;
        if (handle != null)
        {
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public void OnFrame() => OnJoystickUpdate?.Invoke(Direction);

    /// <summary>Reads a pointer position (window pixels, origin bottom left) into the stick's value.</summary>
    public void InputProcess(Vector2 pointerPos)
    {
        // Not set up yet (a press in the scene's very first frame) or outside any canvas: not usable.
        if (canvas == null || background == null || handle == null)
        {
            return;
        }
        // The canvas draws straight over the window, so the background's screen position needs no camera.
        Vector2 centre = background.ScreenPosition;
        Vector2 radius = background.Size * 0.5f;
        Vector2 scaled = radius * canvas.ScaleFactor;
        if (!(scaled.X > 0f && scaled.Y > 0f))
        {
            // A background without a size has no radius to measure against; read it as untouched.
            input = Vector2.Zero;
            handle.AnchoredPosition = Vector2.Zero;
            return;
        }
        input = (pointerPos - centre) / scaled;
        FormatInput();
        HandleInput(input.Length(), Vectors.Normalize(input), radius);
        handle.AnchoredPosition = input * radius * handleRange;
    }

    /// <summary>The dead zone and the unit-disc limit; a value past the dead zone is kept as it is, not rescaled.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f)
            {
                input = normalised;
            }
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    /// <summary>Drops the axis that <see cref="AxisOptions"/> leaves out.</summary>
    public void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal)
        {
            input = new Vector2(input.X, 0f);
        }
        else if (axisOptions == AxisOptions.Vertical)
        {
            input = new Vector2(0f, input.Y);
        }
    }

    /// <summary>
    /// Snaps one output to -1, 0 or +1. On both axes the stick's direction decides: near straight up or
    /// down the horizontal output is 0, near straight left or right the vertical one is, which makes
    /// eight directions with both snaps on.
    /// </summary>
    public float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f)
        {
            return 0f;
        }
        if (axisOptions == AxisOptions.Both)
        {
            float angle = Vectors.Angle(input, Vector2.UnitY);
            if (snapAxis == AxisOptions.Horizontal)
            {
                return angle < SnapLowerAngle || angle > SnapUpperAngle ? 0f : value > 0f ? 1f : -1f;
            }
            if (snapAxis == AxisOptions.Vertical)
            {
                return angle > SnapSideLowerAngle && angle < SnapSideUpperAngle ? 0f : value > 0f ? 1f : -1f;
            }
            return value;
        }
        return value > 0f ? 1f : -1f;
    }

    /// <summary>Sets the raw value as a pointer notification would leave it; for tests of the output rules.</summary>
    internal void SetRawInput(Vector2 value) => input = value;
}
