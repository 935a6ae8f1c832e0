using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Mathematics;
using Rollout.Platform.UI;

namespace Rollout.Controls;

/// <summary>
/// The career input from the keyboard: the move key, the "Ollie" key, two turn keys and the restart key,
/// with the bindings of the "KeyConfig" asset. Made by the career skater when its input type is
/// <see cref="InputType.Keyboard"/>; lives as long as its scene.
/// </summary>
/// <remarks>
/// The steering value is normalised before it is stored, so it only ever reads (1, 0), (-1, 0) or (0, 0);
/// the acceleration only decides which of two held turn keys wins (the first held, while acceleration
/// times frame duration stays below 1).
/// </remarks>
public sealed class KeyboardInputCareer : Component, IInputListenerCareer, IFrameUpdate
{
    public const string ObjectName = "KeyboardInputCareer";

    /// <summary>The trick the first trick key releases.</summary>
    public const string Trick1Name = "Ollie";

    private KeyboardConfig keyConfig = new();
    private Vector2 currentJoystickValue;

    public event Action? OnMoveButtonDown;

    public event Action? OnMoveButtonUp;

    public event Action<string>? OnRadialButtonUp;

    public event Action<Vector2>? OnJoystickUpdate;

    /// <summary>The last steering value published.</summary>
    public Vector2 CurrentJoystickValue => currentJoystickValue;

    public KeyboardConfig KeyConfig => keyConfig;

    /// <summary>A new source on a new object of the current scene; it does not survive a scene change.</summary>
    public static KeyboardInputCareer Create() =>
        Engine.Current.CreateObject(ObjectName).AddComponent<KeyboardInputCareer>();

    protected override void OnCreated()
    {
        keyConfig = KeyboardConfig.Load(Engine);
        // The HUD hides the touch-only controls and shows these bindings instead.
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.ShowKeyboardControls(keyConfig);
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
        if (input.WasPressed(keys.Trick1))
        {
            OnRadialButtonUp?.Invoke(Trick1Name);
        }
        float step = keys.joystickAcceleration * Time.FrameDuration;
        // Each step reads the value the previous one stored: with both keys held the left step sees
        // what the right step published.
        if (input.IsHeld(keys.JoystickRightTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X + step, currentJoystickValue.Y));
        }
        if (input.IsHeld(keys.JoystickLeftTurn))
        {
            SetJoystickValue(new Vector2(currentJoystickValue.X - step, currentJoystickValue.Y));
        }
        if (input.WasReleased(keys.JoystickLeftTurn) || input.WasReleased(keys.JoystickRightTurn))
        {
            SetJoystickValue(new Vector2(0f, currentJoystickValue.Y));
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
    }

    private void SetJoystickValue(Vector2 value)
    {
        currentJoystickValue = Vectors.Normalize(value);
        OnJoystickUpdate?.Invoke(currentJoystickValue);
    }

    private static void RestartLevel()
    {
        // Through the HUD, as its restart button would; a level without a HUD still restarts.
        if (UIHandlerCareer.Exists)
        {
            UIHandlerCareer.I.UIOnRestartButtonClick();
        }
        else
        {
            LevelCommands.Restart();
        }
    }
}
