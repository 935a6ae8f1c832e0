using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Mathematics;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The sandbox input from the keyboard: the move key, four steering keys and the restart key, with the
/// bindings of the "KeyConfig" asset. Made by the sandbox skater when its input type is
/// <see cref="InputType.Keyboard"/>; lives as long as its scene.
/// </summary>
/// <remarks>
/// Every stored value is normalised, so one held key reads full deflection from its first frame; the
/// acceleration only sets how fast the value swings towards a diagonal while a turn key and a vertical
/// key are held together. Unlike the touch stick, the value is published only in frames in which a
/// steering key is held or released.
/// </remarks>
public sealed class KeyboardInputSandbox : Component, IInputListenerSandbox, IFrameUpdate
{
    public const string ObjectName = "KeyboardInputSandbox";

    private KeyboardConfig keyConfig = new();
    private Vector2 currentJoystickValue;

    public event Action? OnMoveButtonDown;

    public event Action? OnMoveButtonUp;

    public event Action<Vector2>? OnJoystickUpdate;

    /// <summary>The last stick value published.</summary>
    public Vector2 CurrentJoystickValue => currentJoystickValue;

    public KeyboardConfig KeyConfig => keyConfig;

    /// <summary>A new source on a new object of the current scene; it does not survive a scene change.</summary>
    public static KeyboardInputSandbox Create() =>
        Engine.Current.CreateObject(ObjectName).AddComponent<KeyboardInputSandbox>();

    protected override void OnCreated()
    {
        keyConfig = KeyboardConfig.Load(Engine);
        if (UIHandlerSandbox.Exists)
        {
            UIHandlerSandbox.I.ShowKeyboardControls(keyConfig);
        }
    }

    public void OnFrame()
    {
        var input = Engine.Input;
        var keys = keyConfig;
        // Letters typed into a text field (the tuning panel) are not game keys; releases still count,
        // so that nothing stays pumped or turned while the field has the keyboard.
        bool typing = Engine.Ui is UiSystem { HasKeyboardFocus: true };
        if (typing)
        {
            ReleasesOnly(input, keys);
            return;
        }
        if (input.WasPressed(keys.RestartButton))
        {
            RestartLevel();
        }
        if (input.WasPressed(keys.MoveButton))
        {
            OnMoveButtonDown?.Invoke();
        }
        if (input.WasReleased(keys.MoveButton))
        {
            OnMoveButtonUp?.Invoke();
        }
        float step = keys.joystickAcceleration * Time.FrameDuration;
        // Each step reads the value the step before it stored.
        if (input.IsHeld(keys.JoystickRightTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X + step, currentJoystickValue.Y));
        }
        if (input.IsHeld(keys.JoystickLeftTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X - step, currentJoystickValue.Y));
        }
        if (input.IsHeld(keys.JoystickUpTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, currentJoystickValue.Y + step));
        }
        if (input.IsHeld(keys.JoystickDownTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, currentJoystickValue.Y - step));
        }
        if (input.WasReleased(keys.JoystickLeftTurn) || input.WasReleased(keys.JoystickRightTurn))
        {
            SetJoystickValue(new Vector2(0f, currentJoystickValue.Y));
        }
        if (input.WasReleased(keys.JoystickDownTurn) || input.WasReleased(keys.JoystickUpTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, 0f));
        }
    }

    private void ReleasesOnly(InputState input, KeyboardConfig keys)
    {
        if (input.WasReleased(keys.MoveButton))
        {
            OnMoveButtonUp?.Invoke();
        }
        if (input.WasReleased(keys.JoystickLeftTurn) || input.WasReleased(keys.JoystickRightTurn))
        {
            SetJoystickValue(new Vector2(0f, currentJoystickValue.Y));
        }
        if (input.WasReleased(keys.JoystickDownTurn) || input.WasReleased(keys.JoystickUpTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X, 0f));
        }
    }

    private void SetJoystickValue(Vector2 value)
    {
        currentJoystickValue = Vectors.Normalize(value);
        OnJoystickUpdate?.Invoke(currentJoystickValue);
    }

    private static void RestartLevel()
    {
        // Through the HUD, as its restart button would; a park without a HUD still restarts.
        if (UIHandlerSandbox.Exists)
        {
            UIHandlerSandbox.I.UIOnRestartButtonClick();
        }
        else
        {
            LevelCommands.Restart();
        }
    }
}
