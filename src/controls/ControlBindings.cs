using Rollout.Platform.Core;
using Rollout.Platform.Input;

namespace Rollout.Controls;

/// <summary>
/// Puts the game's actions on the engine with their bindings, and changes one binding the way the
/// controls screen asks: the player's bindings where the settings file has them, else the shipped
/// ones (the key from KeyConfig, the pad's from PadConfig).
/// </summary>
public static class ControlBindings
{
    /// <summary>Defines every action on the engine and binds it; the player's table (action to binding texts) wins over the shipped one.</summary>
    public static void Apply(Engine engine, KeyboardConfig keys, IReadOnlyDictionary<string, string[]>? player) =>
        Bind(engine, keys, player, _ => true);

    /// <summary>The actions, bound once per engine (the first input source or screen that needs them).</summary>
    public static void EnsureApplied(Engine engine, KeyboardConfig keys, IReadOnlyDictionary<string, string[]>? player)
    {
        if (engine.Actions.Find(ControlActions.Pump) == null)
        {
            Apply(engine, keys, player);
        }
    }

    /// <summary>
    /// The menu and shell actions alone (<see cref="ControlAction.BoundWithMenus"/>), for a menu or the shell
    /// before any input source: their keys are not in the keyboard bindings file, so it is not read for them
    /// (a broken one is reported once, by the first source).
    /// </summary>
    public static void EnsureMenuActions(Engine engine, IReadOnlyDictionary<string, string[]>? player)
    {
        if (engine.Actions.Find(ControlActions.Confirm) == null)
        {
            Bind(engine, new KeyboardConfig(), player, info => info.BoundWithMenus);
        }
    }

    private static void Bind(Engine engine, KeyboardConfig keys, IReadOnlyDictionary<string, string[]>? player, Func<ControlAction, bool> which)
    {
        var pad = GamepadConfig.Load(engine);
        foreach (var info in ControlActions.All)
        {
            if (!which(info))
            {
                continue;
            }
            var action = engine.Actions.Define(info.Name, info.IsAxis);
            action.SetBindings(player != null && player.TryGetValue(info.Name, out var texts) ? Parse(texts) : Shipped(info.Name, keys, pad));
        }
    }

    /// <summary>The shipped bindings of an action: its KeyConfig key (or its own shell key), then its PadConfig list.</summary>
    public static List<InputBinding> Shipped(string action, KeyboardConfig keys, GamepadConfig pad)
    {
        var list = new List<InputBinding>();
        Key key = action switch
        {
            ControlActions.Pump => keys.MoveButton,
            ControlActions.TurnLeft => keys.JoystickLeftTurn,
            ControlActions.TurnRight => keys.JoystickRightTurn,
            ControlActions.TurnUp => keys.JoystickUpTurn,
            ControlActions.TurnDown => keys.JoystickDownTurn,
            ControlActions.Restart => keys.RestartButton,
            ControlActions.CameraView => keys.CameraButton,
            ControlActions.Trick1 => keys.Trick1,
            ControlActions.Trick2 => keys.Trick2,
            ControlActions.Trick3 => keys.Trick3,
            ControlActions.Trick4 => keys.Trick4,
            _ => ControlActions.Find(action)?.ShellKey ?? Key.None,
        };
        if (key != Key.None)
        {
            list.Add(InputBinding.OfKey(key));
        }
        list.AddRange(pad.For(action));
        return list;
    }

    /// <summary>
    /// Binds <paramref name="binding"/> to <paramref name="actionName"/> in place of the action's bindings of
    /// the same kind (a key replaces its keys, a button its buttons). An action of a shared mode that had it
    /// takes the replaced ones instead: swapped, never doubled. Returns what the player is told.
    /// </summary>
    public static string Rebind(ActionMap actions, string actionName, InputBinding binding)
    {
        var info = ControlActions.Find(actionName) ?? throw new ArgumentException("No control action named \"" + actionName + "\"", nameof(actionName));
        var action = actions[actionName];
        if (action.HasBinding(binding))
        {
            return Shown(binding) + " already works " + info.Shown;
        }
        var replaced = action.Bindings.Where(b => b.Kind == binding.Kind).ToList();
        action.SetBindings(Replace(action.Bindings, replaced, [binding]));
        string message = info.Shown + ": " + Shown(binding);
        foreach (var otherInfo in ControlActions.All)
        {
            var other = actions.Find(otherInfo.Name);
            if (other == null || other == action || (otherInfo.Modes & info.Modes) == 0 || !other.HasBinding(binding))
            {
                continue;
            }
            // The other takes the replaced ones, but none that a third action of its modes has already.
            var takes = replaced.Where(b => !HeldElsewhere(actions, b, otherInfo, action, other)).ToList();
            other.SetBindings(Replace(other.Bindings, [binding], takes));
            message += takes.Count > 0
                ? "; it was on " + otherInfo.Shown + ", which takes " + string.Join(", ", takes.Select(Shown)) + " instead"
                : "; it was on " + otherInfo.Shown + ", which has none now";
        }
        return message;
    }

    /// <summary>Whether an action other than the two being swapped, in a mode <paramref name="info"/> shares, has <paramref name="binding"/>.</summary>
    private static bool HeldElsewhere(ActionMap actions, InputBinding binding, ControlAction info, InputAction first, InputAction second)
    {
        foreach (var thirdInfo in ControlActions.All)
        {
            var third = actions.Find(thirdInfo.Name);
            if (third != null && third != first && third != second && (thirdInfo.Modes & info.Modes) != 0 && third.HasBinding(binding))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The list with <paramref name="gone"/> taken out and <paramref name="put"/> where the first of them was (else at the end).</summary>
    private static List<InputBinding> Replace(IReadOnlyList<InputBinding> list, List<InputBinding> gone, List<InputBinding> put)
    {
        var result = new List<InputBinding>();
        bool placed = false;
        foreach (var b in list)
        {
            if (!gone.Contains(b))
            {
                result.Add(b);
            }
            else if (!placed)
            {
                result.AddRange(put);
                placed = true;
            }
        }
        if (!placed)
        {
            result.AddRange(put);
        }
        return result;
    }

    /// <summary>The actions whose bindings differ from the shipped ones, as the settings file keeps them.</summary>
    public static Dictionary<string, string[]> Differences(ActionMap actions, KeyboardConfig keys, GamepadConfig pad)
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var info in ControlActions.All)
        {
            var action = actions.Find(info.Name);
            if (action != null && !action.Bindings.SequenceEqual(Shipped(info.Name, keys, pad)))
            {
                table[info.Name] = action.Bindings.Select(b => b.ToString()).ToArray();
            }
        }
        return table;
    }

    /// <summary>A binding as the player reads it: digits without their "Alpha".</summary>
    public static string Shown(InputBinding binding) => binding.Kind == BindingKind.Key ? KeyboardConfig.Shown(binding.Key) : binding.ToString();

    /// <summary>The keys of an action as the player reads them ("Left"), joined by " / ".</summary>
    public static string ShownKeys(InputAction action) =>
        string.Join(" / ", action.Bindings.Where(b => b.Kind == BindingKind.Key).Select(Shown));

    /// <summary>Texts the settings file has checked already; one that does not parse is left out.</summary>
    private static IEnumerable<InputBinding> Parse(string[] texts)
    {
        foreach (string text in texts)
        {
            if (InputBinding.TryParse(text, out var binding, out _))
            {
                yield return binding;
            }
        }
    }
}
