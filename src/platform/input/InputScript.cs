/*
 * Turns a text script into frame-stamped commands and plays them into an InputState as if devices
 * had produced them. Parse checks the text line by line and builds a list sorted by frame; Load
 * does the same from a file. InputState.BeginFrame calls Apply once the last frame's edges are
 * cleared, and Apply runs the commands that have come due through Run. Playback changes the
 * instance: a cursor moves forward through the list and a click adds its own release to it, so
 * replaying a script takes a freshly parsed one. Bad text throws before anything plays, while a
 * command that cannot be carried out during play is logged and skipped.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Platform.Input;

/// <summary>
/// Scripted input: one command per line, "#" starts a comment, frames count from 0.
/// <code>
/// 12 down Space        12 up Space
/// 30 pointer-down 640 360     31 pointer-move 650 360     32 pointer-up 650 360
/// 40 click CareerButton       90 quit
/// 50 pad-connect   51 pad-down RightFaceDown   52 pad-up RightFaceDown   53 pad-axis LeftX -0.8   60 pad-disconnect
/// </code>
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Kept in ascending Frame order, which both the early stop in Apply and the search in
    /// InsertAfterCurrent rely on.
    /// </summary>
    private readonly List<Command> commands;
    /// <summary>
    /// Index of the first command not yet run. It only moves forward, and insertions happen at or
    /// after it, so no command runs twice.
    /// </summary>
    private int next;

    private InputScript(List<Command> commands) => this.commands = commands;

    /// <summary>Raised when a "quit" command runs.</summary>
    public event Action? QuitRequested;

    /// <summary>
    /// Grows during playback, because a click that finds its object inserts a release: a script
    /// with one click and one quit counts 2 at first and 3 once the click has run.
    /// </summary>
    public int CommandCount => commands.Count;

    /// <summary>The name the script's gamepad connects under.</summary>
    public const string VirtualPadName = "Virtual gamepad";

    /// <summary>Far above any hand-written or recorded script; an endless input (a device) stops here.</summary>
    public const int MaxBytes = 16 << 20;

    /// <exception cref="FileTooLargeException">The script is longer than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="InputScriptException">It cannot be read or has a bad line.</exception>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // An oversized file leaves here as FileTooLargeException, which the filter below lets
            // through, so callers can tell it from an unreadable file.
            text = BoundedFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is (IOException and not FileTooLargeException) or UnauthorizedAccessException)
        {
            throw new InputScriptException(path + ": cannot read the script: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>Parses a whole script; the first bad line fails it, naming the file and the line.</summary>
    public static InputScript Parse(string text, string sourceName = "script")
    {
        var list = new List<Command>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            // A null separator splits on any white space, so tabs work and the carriage return
            // left by Windows line endings disappears. An object name therefore cannot contain a
            // space, nor a "#", which has already cut the line.
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            // Blank and comment lines count too, so the number matches what an editor shows,
            // starting from 1.
            string where = sourceName + ":" + (i + 1).ToString(CultureInfo.InvariantCulture);
            list.Add(ParseLine(parts, where));
        }
        // Commands run by frame; a stable sort keeps the file's order within a frame.
        var ordered = list.Select((c, index) => (c, index)).OrderBy(p => p.c.Frame).ThenBy(p => p.index).Select(p => p.c).ToList();
        return new InputScript(ordered);
    }

    /// <summary>
    /// Runs what is due at this frame or earlier, so commands are delayed rather than lost if frame
    /// numbers jump: going from 10 to 13 runs those for 11, 12 and 13 together.
    /// </summary>
    internal void Apply(long frame, InputState state)
    {
        while (next < commands.Count && commands[next].Frame <= frame)
        {
            // The cursor steps past the command before it runs, because a click inserts into the
            // list and searches from the cursor.
            var command = commands[next++];
            Run(command, state);
        }
    }

    private void Run(Command c, InputState state)
    {
        switch (c.Kind)
        {
            case CommandKind.KeyDown:
                state.SetKey(c.Key, true);
                break;
            case CommandKind.KeyUp:
                state.SetKey(c.Key, false);
                break;
            case CommandKind.PointerDown:
                // Moving first makes the press land on the new position rather than where the
                // pointer was.
                state.MovePointer(c.Point);
                state.SetPointerButton(true);
                break;
            case CommandKind.PointerMove:
                state.MovePointer(c.Point);
                break;
            case CommandKind.PointerUp:
                state.MovePointer(c.Point);
                state.SetPointerButton(false);
                break;
            case CommandKind.Click:
                // The object is looked up when the click runs, not at parsing, so it is found
                // where the UI has it at that moment. No locator and no such object both give
                // null, and then neither press nor release happens.
                var centre = state.LocateUiObject?.Invoke(c.Target);
                if (centre == null)
                {
                    Log.Error("Scripted click at frame " + c.Frame.ToString(CultureInfo.InvariantCulture) + ": no UI object named \"" + c.Target + "\" is shown");
                    break;
                }
                state.MovePointer(centre.Value);
                state.SetPointerButton(true);
                // The release comes one frame later, as a real click would.
                InsertAfterCurrent(new Command(c.Frame + 1, CommandKind.PointerUp, Key.None, centre.Value, ""));
                break;
            case CommandKind.PadConnect:
                state.Pad.Connect(VirtualPadName);
                break;
            case CommandKind.PadDisconnect:
                state.Pad.Disconnect();
                break;
            case CommandKind.PadDown:
            case CommandKind.PadUp:
            case CommandKind.PadAxis:
                if (!state.Pad.Connected)
                {
                    Log.Error("Scripted gamepad input at frame " + c.Frame.ToString(CultureInfo.InvariantCulture) + ": no gamepad is connected (\"pad-connect\" first)");
                    break;
                }
                if (c.Kind == CommandKind.PadAxis)
                {
                    state.Pad.SetAxis(c.Axis, c.Point.X);
                }
                else
                {
                    state.Pad.SetButton(c.Button, c.Kind == CommandKind.PadDown);
                }
                break;
            case CommandKind.Quit:
                // Only raises the event; later commands due in the same frame still run.
                QuitRequested?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Places the command behind those with the same or an earlier frame. A click at 40 with a move
    /// at 41 and a quit at 90 puts its release, frame 41, between the two.
    /// </summary>
    private void InsertAfterCurrent(Command command)
    {
        int at = next;
        while (at < commands.Count && commands[at].Frame <= command.Frame)
        {
            at++;
        }
        commands.Insert(at, command);
    }

    private static Command ParseLine(string[] parts, string where)
    {
        // NumberStyles.None accepts digits only, so "-1", "+5" and "1.5" are refused and a frame
        // is never negative.
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            throw new InputScriptException(where + ": expected a frame number, found \"" + parts[0] + "\"");
        }
        if (parts.Length < 2)
        {
            throw new InputScriptException(where + ": missing command after the frame number");
        }
        string verb = parts[1];
        switch (verb)
        {
            case "down":
            case "up":
                Expect(parts, 3, where, verb + " <Key>");
                // None is a real member of the enum and would parse, so it is turned down
                // separately.
                if (!EnumNames.TryParse(parts[2], out Key key) || key == Key.None)
                {
                    throw new InputScriptException(where + ": unknown key \"" + parts[2] + "\"");
                }
                return new Command(frame, verb == "down" ? CommandKind.KeyDown : CommandKind.KeyUp, key, default, "");
            case "pointer-down":
            case "pointer-move":
            case "pointer-up":
                Expect(parts, 4, where, verb + " <x> <y>");
                var point = new Vector2(ParseCoordinate(parts[2], where), ParseCoordinate(parts[3], where));
                var kind = verb == "pointer-down" ? CommandKind.PointerDown : verb == "pointer-up" ? CommandKind.PointerUp : CommandKind.PointerMove;
                return new Command(frame, kind, Key.None, point, "");
            case "click":
                Expect(parts, 3, where, "click <ObjectName>");
                return new Command(frame, CommandKind.Click, Key.None, default, parts[2]);
            case "pad-connect":
            case "pad-disconnect":
                Expect(parts, 2, where, verb);
                return new Command(frame, verb == "pad-connect" ? CommandKind.PadConnect : CommandKind.PadDisconnect, Key.None, default, "");
            case "pad-down":
            case "pad-up":
                Expect(parts, 3, where, verb + " <Button>");
                if (!EnumNames.TryParse(parts[2], out PadButton button) || button == PadButton.None)
                {
                    throw new InputScriptException(where + ": unknown gamepad button \"" + parts[2] + "\"");
                }
                return new Command(frame, verb == "pad-down" ? CommandKind.PadDown : CommandKind.PadUp, Key.None, default, "") { Button = button };
            case "pad-axis":
                Expect(parts, 4, where, "pad-axis <Axis> <value>");
                // PadAxis has no None member, its zero being LeftX, so a parsed name needs no
                // further check.
                if (!EnumNames.TryParse(parts[2], out PadAxis axis))
                {
                    throw new InputScriptException(where + ": unknown gamepad axis \"" + parts[2] + "\"");
                }
                float value = ParseCoordinate(parts[3], where);
                // NaN would slip through this comparison; ParseCoordinate has already refused it.
                if (value is < -1f or > 1f)
                {
                    throw new InputScriptException(where + ": an axis value lies in -1..1, found \"" + parts[3] + "\"");
                }
                return new Command(frame, CommandKind.PadAxis, Key.None, new Vector2(value, 0f), "") { Axis = axis };
            case "quit":
                Expect(parts, 2, where, "quit");
                return new Command(frame, CommandKind.Quit, Key.None, default, "");
            default:
                throw new InputScriptException(where + ": unknown command \"" + verb + "\"");
        }
    }

    /// <summary>
    /// The count includes the frame number and the command word, so "30 pointer-down 640 360" is 4.
    /// Surplus words fail just as missing ones do.
    /// </summary>
    private static void Expect(string[] parts, int count, string where, string form)
    {
        if (parts.Length != count)
        {
            throw new InputScriptException(where + ": expected \"<frame> " + form + "\"");
        }
    }

    private static float ParseCoordinate(string text, string where)
    {
        // The finite check is needed because float.TryParse accepts "NaN" and "Infinity", and
        // turns an oversized number such as 1e40 into infinity.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw new InputScriptException(where + ": expected a number, found \"" + text + "\"");
        }
        return value;
    }

    private enum CommandKind
    {
        KeyDown,
        KeyUp,
        PointerDown,
        PointerMove,
        PointerUp,
        Click,
        PadConnect,
        PadDisconnect,
        PadDown,
        PadUp,
        PadAxis,
        Quit,
    }

    /// <summary>
    /// Point holds window pixels for pointer commands, but for PadAxis its X is the axis value.
    /// Fields a kind does not use keep defaults, so read Button and Axis only after checking Kind:
    /// an unset Axis looks like LeftX.
    /// </summary>
    private readonly record struct Command(long Frame, CommandKind Kind, Key Key, Vector2 Point, string Target)
    {
        public PadButton Button { get; init; }

        public PadAxis Axis { get; init; }
    }
}

public sealed class InputScriptException(string message) : Exception(message);
