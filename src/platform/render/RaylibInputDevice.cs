using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Platform.Render;

/// <summary>
/// The window's keyboard, mouse, touch screen and gamepad feeding the engine's input state once per frame.
/// </summary>
/// <remarks>
/// Only changes are passed on (a key going down or up, the mouse moving, a button changing): scripted
/// input writes the same state earlier in the frame, and a device that re-asserted "not held" every
/// frame would cancel a scripted key at once. The mouse is the pointer; while no mouse button is held,
/// the first touch point takes its place where the platform reports touches. The first connected gamepad
/// is player one; pads come and go while the game runs, and when player one's goes the next connected
/// one takes over.
/// </remarks>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] padButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
    private static readonly PadAxis[] padAxes = Enum.GetValues<PadAxis>();

    // Ours are named as the library's are; matched by name, so a reordering there cannot swap buttons here.
    internal static readonly GamepadButton[] RaylibButtons = padButtons.Select(b => Enum.Parse<GamepadButton>(b.ToString())).ToArray();
    internal static readonly GamepadAxis[] RaylibAxes = padAxes.Select(a => Enum.Parse<GamepadAxis>(a.ToString())).ToArray();

    // The library keeps four pad slots.
    private const int PadSlots = 4;

    private readonly WindowRenderer window;
    private readonly KeyboardKey[] raylibKeys;
    private readonly bool[] held;
    private Vector2 lastPointer = new(float.NaN);
    private bool lastPointerDown;
    private int pad = -1;
    private readonly bool[] padHeld = new bool[padButtons.Length];
    private readonly float[] padAxis = new float[padAxes.Length];

    /// <param name="gamepadMappings">Checked SDL mapping lines to add to the library's own (see <see cref="GamepadMappings"/>).</param>
    public RaylibInputDevice(WindowRenderer window, string? gamepadMappings = null)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        raylibKeys = new KeyboardKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            raylibKeys[i] = RaylibKeys.ToRaylib(keys[i]);
        }
        held = new bool[keys.Length];
        if (gamepadMappings != null && !window.IsDisposed && Raylib.SetGamepadMappings(gamepadMappings) <= 0)
        {
            Log.Error(GamepadMappings.FileName + ": the gamepad layer refused the mappings; the pads keep their built-in ones");
        }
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
        PollPad(state);
    }

    private void PollPad(InputState state)
    {
        if (pad >= 0 && !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            Array.Clear(padHeld);
            Array.Clear(padAxis);
            state.Pad.Disconnect();
        }
        if (pad < 0)
        {
            for (int i = 0; i < PadSlots && pad < 0; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    pad = i;
                    state.Pad.Connect(Raylib.GetGamepadName_(i) ?? "gamepad " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            if (pad < 0)
            {
                return;
            }
        }
        for (int b = 0; b < padButtons.Length; b++)
        {
            bool down = Raylib.IsGamepadButtonDown(pad, RaylibButtons[b]);
            if (down != padHeld[b])
            {
                padHeld[b] = down;
                state.Pad.SetButton(padButtons[b], down);
            }
        }
        for (int a = 0; a < padAxes.Length; a++)
        {
            float v = Raylib.GetGamepadAxisMovement(pad, RaylibAxes[a]);
            if (v != padAxis[a])
            {
                padAxis[a] = v;
                state.Pad.SetAxis(padAxes[a], v);
            }
        }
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
