using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Platform.Render;

/// <summary>
/// The window's keyboard, mouse and touch screen feeding the engine's input state once per frame.
/// </summary>
/// <remarks>
/// Only changes are passed on (a key going down or up, the mouse moving, a button changing): scripted
/// input writes the same state earlier in the frame, and a device that re-asserted "not held" every
/// frame would cancel a scripted key at once. The mouse is the pointer; while no mouse button is held,
/// the first touch point takes its place where the platform reports touches.
/// </remarks>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly WindowRenderer window;
    private readonly KeyboardKey[] raylibKeys;
    private readonly bool[] held;
    private Vector2 lastPointer = new(float.NaN);
    private bool lastPointerDown;

    public RaylibInputDevice(WindowRenderer window)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        raylibKeys = new KeyboardKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            raylibKeys[i] = RaylibKeys.ToRaylib(keys[i]);
        }
        held = new bool[keys.Length];
    }

    public void Poll(InputState state)
    {
        if (window.IsDisposed)
        {
            return;
        }
        state.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        for (int i = 0; i < keys.Length; i++)
        {
            if (raylibKeys[i] == KeyboardKey.Null)
            {
                continue;
            }
            bool down = Raylib.IsKeyDown(raylibKeys[i]);
            if (down != held[i])
            {
                held[i] = down;
                state.SetKey(keys[i], down);
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            TypeCodePoint(state, c);
        }
        PollPointer(state);
    }

    private void PollPointer(InputState state)
    {
        Vector2 position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib reports a pressed mouse button as a touch too: only a touch without any button is one.
        bool anyButton = down || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        if (!anyButton && Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            down = true;
        }
        if (position != lastPointer)
        {
            lastPointer = position;
            state.MovePointer(position);
        }
        if (down != lastPointerDown)
        {
            lastPointerDown = down;
            state.SetPointerButton(down);
        }
    }

    private static void TypeCodePoint(InputState state, int codePoint)
    {
        if (codePoint < 0x20 || codePoint is >= 0xD800 and <= 0xDFFF || codePoint > 0x10FFFF)
        {
            return;
        }
        if (codePoint < 0x10000)
        {
            state.Type((char)codePoint);
            return;
        }
        int v = codePoint - 0x10000;
        state.Type((char)(0xD800 + (v >> 10)));
        state.Type((char)(0xDC00 + (v & 0x3FF)));
    }
}
