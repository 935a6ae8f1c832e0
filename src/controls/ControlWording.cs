using System.Text;
using Rollout.Platform.Data;
using Rollout.Platform.Input;

namespace Rollout.Controls;

/// <summary>
/// Lines the player reads that name controls ("Hold {Pump} to roll"): each "{Action}" becomes what works that
/// action now, from the current bindings, on the device the player last pressed something with ("Space" on the
/// keyboard, "X" on the gamepad), or the action's own name for the touch controls.
/// </summary>
public static class ControlWording
{
    /// <summary>The kind under which the action names a line may hold are registered (<see cref="TextLineAttribute"/>).</summary>
    public const string ActionNames = "input action";

    public static void Register(TypeRegistry r) => r.RegisterNames(ActionNames, ControlActions.All.Select(a => a.Name).ToArray());

    /// <summary><paramref name="text"/> with its placeholders filled; <paramref name="touch"/> names the actions instead of their bindings.</summary>
    public static string Fill(string text, ActionMap actions, bool touch)
    {
        if (!text.Contains('{', StringComparison.Ordinal) || TextLines.Placeholders(text, out _) is not { Count: > 0 })
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at);
            if (open < 0)
            {
                sb.Append(text, at, text.Length - at);
                break;
            }
            int close = text.IndexOf('}', open);
            sb.Append(text, at, open - at);
            sb.Append(Shown(text[(open + 1)..close], actions, touch));
            at = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>What works <paramref name="name"/> on the device in use ("Space", "X / RT"), else on the other, else its name.</summary>
    private static string Shown(string name, ActionMap actions, bool touch)
    {
        var info = ControlActions.All.FirstOrDefault(a => a.Name == name);
        string own = info?.Shown ?? name;
        if (touch || actions.Find(name) is not { } action)
        {
            return own;
        }
        string keys = ControlBindings.ShownKeys(action);
        string pad = string.Join(" / ", action.Bindings.Where(b => b.IsPad).Select(PadName));
        string first = actions.LastPressByPad ? pad : keys;
        string other = actions.LastPressByPad ? keys : pad;
        return first.Length > 0 ? first : other.Length > 0 ? other : own;
    }

    /// <summary>A gamepad input as the player finds it on the pad: the face buttons by their usual letters.</summary>
    public static string PadName(InputBinding b) => b.Kind switch
    {
        BindingKind.PadButton => b.Button switch
        {
            PadButton.RightFaceDown => "A",
            PadButton.RightFaceRight => "B",
            PadButton.RightFaceLeft => "X",
            PadButton.RightFaceUp => "Y",
            PadButton.LeftFaceUp => "d-pad up",
            PadButton.LeftFaceDown => "d-pad down",
            PadButton.LeftFaceLeft => "d-pad left",
            PadButton.LeftFaceRight => "d-pad right",
            PadButton.LeftTrigger1 => "LB",
            PadButton.RightTrigger1 => "RB",
            PadButton.LeftTrigger2 => "LT",
            PadButton.RightTrigger2 => "RT",
            PadButton.MiddleLeft => "Back",
            PadButton.MiddleRight => "Start",
            PadButton.LeftThumb => "the left stick pressed",
            PadButton.RightThumb => "the right stick pressed",
            _ => b.Button.ToString(),
        },
        _ => b.Axis switch
        {
            PadAxis.LeftTrigger => "LT",
            PadAxis.RightTrigger => "RT",
            PadAxis.LeftX => b.Threshold < 0 ? "the stick left" : b.Threshold > 0 ? "the stick right" : "the stick",
            PadAxis.LeftY => b.Threshold < 0 ? "the stick up" : b.Threshold > 0 ? "the stick down" : "the stick",
            _ => "the right stick",
        },
    };
}
