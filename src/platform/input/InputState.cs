using System.Numerics;

namespace Rollout.Platform.Input;

/// <summary>
/// This frame's keyboard, pointer and gamepad state, filled by the devices and by scripted input alike, so that
/// headless and windowed runs see the same thing.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly List<char> typed = [];

    /// <summary>Window size in pixels; the UI's bottom-left pointer positions depend on it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPixels { get; private set; }

    /// <summary>Pointer position with the origin at the bottom left, as UI screen positions are.</summary>
    public Vector2 PointerPosition => new(PointerPixels.X, ScreenSize.Y - PointerPixels.Y);

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public bool PointerMoved { get; private set; }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Scripted input applied at the start of each frame, before the devices.</summary>
    public InputScript? Script { get; set; }

    public long Frame { get; private set; }

    /// <summary>Player one's gamepad: the first connected pad, or the script's virtual pad.</summary>
    public GamepadState Pad { get; } = new();

    public bool IsHeld(Key key) => held[(int)key];

    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    /// <summary>Clears the edges of the last frame and applies this frame's script commands.</summary>
    public void BeginFrame(long frame)
    {
        Frame = frame;
        Array.Clear(pressed);
        Array.Clear(released);
        typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        PointerMoved = false;
        Pad.BeginFrame();
        Script?.Apply(frame, this);
    }

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (held[k] == down)
        {
            return;
        }
        held[k] = down;
        if (down)
        {
            pressed[k] = true;
        }
        else
        {
            released[k] = true;
        }
    }

    public void Type(char c) => typed.Add(c);

    /// <summary>Moves the pointer to window pixel (x, y), origin top left.</summary>
    public void MovePointer(Vector2 pixels)
    {
        if (pixels != PointerPixels)
        {
            PointerPixels = pixels;
            PointerMoved = true;
        }
    }

    public void SetPointerButton(bool down)
    {
        if (PointerHeld == down)
        {
            return;
        }
        PointerHeld = down;
        if (down)
        {
            PointerPressed = true;
        }
        else
        {
            PointerReleased = true;
        }
    }

    /// <summary>Centre of a named UI object in window pixels (top left origin); set by the UI layer for "click".</summary>
    public Func<string, Vector2?>? LocateUiObject { get; set; }
}
