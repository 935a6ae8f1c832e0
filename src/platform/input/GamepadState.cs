using Rollout.Platform.Core;

namespace Rollout.Platform.Input;

/// <summary>
/// Player one's gamepad as this frame sees it: connected or not, buttons held, pressed and released,
/// axis values. The window's device and the script's virtual pad write it the same way.
/// </summary>
/// <remarks>
/// A disconnect releases every held button and centres every axis in the frame it happens, so an action
/// held on the pad ends instead of sticking. Writes while no pad is connected are ignored.
/// </remarks>
public sealed class GamepadState
{
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<PadAxis>().Length;

    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];

    public bool Connected { get; private set; }

    /// <summary>The pad's own name as its driver reports it; empty while none is connected.</summary>
    public string Name { get; private set; } = "";

    public bool IsHeld(PadButton button) => held[(int)button];

    public bool WasPressed(PadButton button) => pressed[(int)button];

    public bool WasReleased(PadButton button) => released[(int)button];

    public float Axis(PadAxis axis) => axes[(int)axis];

    public void Connect(string name)
    {
        if (Connected)
        {
            return;
        }
        Connected = true;
        Name = name;
        Log.Info("Gamepad connected: " + name);
    }

    public void Disconnect()
    {
        if (!Connected)
        {
            return;
        }
        for (int b = 0; b < held.Length; b++)
        {
            if (held[b])
            {
                held[b] = false;
                released[b] = true;
            }
        }
        Array.Clear(axes);
        Connected = false;
        Log.Info("Gamepad disconnected: " + Name);
        Name = "";
    }

    public void SetButton(PadButton button, bool down)
    {
        int b = (int)button;
        if (!Connected || button == PadButton.None || held[b] == down)
        {
            return;
        }
        held[b] = down;
        if (down)
        {
            pressed[b] = true;
        }
        else
        {
            released[b] = true;
        }
    }

    /// <summary>Sets an axis, limited to -1..1; a value that is not a number centres it.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        if (!Connected)
        {
            return;
        }
        axes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    internal void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
