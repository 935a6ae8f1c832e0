/*
 * Subscribes to the events of a career or sandbox input source and keeps them as text in the order
 * they arrive. Each entry starts with the engine's frame count at the moment of the event, so a
 * test can ask In for what one frame raised.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Controls;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>Writes down what an input source raises, as "frame:event", the way a skater controller would hear it.</summary>
public sealed class InputRecorder(Engine engine)
{
    public List<string> Events { get; } = [];

    public void Attach(IInputListenerCareer source)
    {
        // Attaching the same source twice would record each of its events twice.
        source.OnMoveButtonDown += MoveDown;
        source.OnMoveButtonUp += MoveUp;
        source.OnRadialButtonUp += Trick;
        source.OnJoystickUpdate += Stick;
    }

    public void Detach(IInputListenerCareer source)
    {
        // Removal works because a delegate made from the same method and the same recorder equals
        // the one that was added.
        source.OnMoveButtonDown -= MoveDown;
        source.OnMoveButtonUp -= MoveUp;
        source.OnRadialButtonUp -= Trick;
        source.OnJoystickUpdate -= Stick;
    }

    public void Attach(IInputListenerSandbox source)
    {
        source.OnMoveButtonDown += MoveDown;
        source.OnMoveButtonUp += MoveUp;
        source.OnJoystickUpdate += Stick;
    }

    /// <summary>The events of one frame, without the frame number.</summary>
    public string[] In(long frame)
    {
        // The colon is part of the prefix, so frame 1 looks for "1:" and does not pick up
        // "12:down".
        string prefix = frame.ToString(CultureInfo.InvariantCulture) + ":";
        return Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e[prefix.Length..]).ToArray();
    }

    /// <summary>
    /// The round-trip format keeps every digit a float needs, so two different stick values do not
    /// show as the same text.
    /// </summary>
    public static string Show(Vector2 v) =>
        "(" + v.X.ToString("R", CultureInfo.InvariantCulture) + "," + v.Y.ToString("R", CultureInfo.InvariantCulture) + ")";

    private string Frame => engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ":";

    private void MoveDown() => Events.Add(Frame + "down");

    private void MoveUp() => Events.Add(Frame + "up");

    private void Trick(string name) => Events.Add(Frame + "trick " + name);

    private void Stick(Vector2 v) => Events.Add(Frame + "stick " + Show(v));
}
