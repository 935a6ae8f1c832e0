using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Sandbox;

/// <summary>
/// Ties the sandbox skater's input source to its handlers: picks the source, subscribes, and unsubscribes
/// when the skater falls or its scene ends.
/// </summary>
internal sealed class SandboxInputLink
{
    // Made once, so that unsubscribing hands the source the very delegates it was given.
    private readonly Action onMoveButtonDown;
    private readonly Action onMoveButtonUp;
    private readonly Action<Vector2> onJoystickUpdate;

    public SandboxInputLink(MovementControllerSandbox skater)
    {
        onMoveButtonDown = skater.OnMoveButtonDown;
        onMoveButtonUp = skater.OnMoveButtonUp;
        onJoystickUpdate = skater.OnJoystickUpdate;
    }

    /// <summary>The subscribed source; null before <see cref="Connect"/> and after <see cref="Disconnect"/>.</summary>
    public IInputListenerSandbox? Source { get; private set; }

    /// <summary>The source <paramref name="configured"/> names (the command line may override it); null (logged) when there is none.</summary>
    public static IInputListenerSandbox? Choose(InputType configured, string owner)
    {
        var type = LaunchOptions.Input ?? configured;
        switch (type)
        {
            case InputType.Auto:
            case InputType.Mobile:
                if (!UIHandlerSandbox.Exists)
                {
                    Log.Error(owner + ": there is no UIHandlerSandbox to take touch input from; the skater gets no input");
                    return null;
                }
                return UIHandlerSandbox.I;
            case InputType.Keyboard:
                return KeyboardInputSandbox.Create();
            default:
                Log.Error(owner + ": unknown input type " + (int)type + "; the skater gets no input");
                return null;
        }
    }

    public void Connect(IInputListenerSandbox source)
    {
        Source = source;
        source.OnMoveButtonDown += onMoveButtonDown;
        source.OnMoveButtonUp += onMoveButtonUp;
        source.OnJoystickUpdate += onJoystickUpdate;
    }

    public void Disconnect()
    {
        if (Source == null)
        {
            return;
        }
        Source.OnMoveButtonDown -= onMoveButtonDown;
        Source.OnMoveButtonUp -= onMoveButtonUp;
        Source.OnJoystickUpdate -= onJoystickUpdate;
        Source = null;
    }
}
