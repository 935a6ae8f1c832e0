using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Career;

/// <summary>
/// Ties the career skater's input source to its tricks: picks the source, subscribes, and unsubscribes when
/// the skater falls or its scene ends.
/// </summary>
internal sealed class CareerInputLink
{
    // Made once, so subscribing and unsubscribing hand the source the same delegates.
    private readonly Action onMoveButtonDown;
    private readonly Action onMoveButtonUp;
    private readonly Action<string> onRadialButtonUp;
    private readonly Action<Vector2> onJoystickUpdate;

    public CareerInputLink(CareerTricks tricks)
    {
        onMoveButtonDown = tricks.MoveButtonDown;
        onMoveButtonUp = tricks.MoveButtonUp;
        onRadialButtonUp = tricks.Perform;
        onJoystickUpdate = tricks.Steer;
    }

    /// <summary>The subscribed source; null before <see cref="Connect"/> and after <see cref="Disconnect"/>.</summary>
    public IInputListenerCareer? Source { get; private set; }

    /// <summary>
    /// The keyboard when the command line or the scene asks for it, else the touch HUD; null (logged) when
    /// the HUD is missing.
    /// </summary>
    public static IInputListenerCareer? Choose(InputType configured, string owner)
    {
        var type = LaunchOptions.Input ?? configured;
        if (type == InputType.Keyboard)
        {
            return KeyboardInputCareer.Create();
        }
        if (UIHandlerCareer.Exists)
        {
            return UIHandlerCareer.I;
        }
        Log.Error(owner + ": there is no UIHandlerCareer to take touch input from; the skater gets no input");
        return null;
    }

    public void Connect(IInputListenerCareer source)
    {
        Source = source;
        source.OnMoveButtonDown += onMoveButtonDown;
        source.OnMoveButtonUp += onMoveButtonUp;
        source.OnRadialButtonUp += onRadialButtonUp;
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
        Source.OnRadialButtonUp -= onRadialButtonUp;
        Source.OnJoystickUpdate -= onJoystickUpdate;
        Source = null;
    }
}
