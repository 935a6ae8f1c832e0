using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Controls;

/// <summary>
/// The controls screen: one row per action ("Bind&lt;Action&gt;") with its keys and gamepad inputs. Clicking
/// a row waits for the new key, pad button or stick; Escape cancels. A key another action of a shared mode
/// had is swapped, and the screen says so. The player's bindings go to the settings file at once.
/// </summary>
/// <remarks>
/// Part of the settings panel, so it opens from the main menu and from the pause menu alike; it runs while
/// the game is paused. A press is taken from the frame after the click, so the click itself is never the new binding. An axis
/// counts once it has moved more than half-way from where it was at the click (a trigger rests at -1).
/// </remarks>
public sealed class ControlsPanel : Component, IFrameUpdate, IRunsWhilePaused
{
    public const string RowPrefix = "Bind";

    [SceneField("One row: a button with a text label; named and filled per action")]
    private Template? rowTemplate;

    [SceneField("Where the rows go, in the actions' order, top down")]
    private SceneObject? rows;

    [SceneField("Distance from one row's top to the next row's top, in canvas units")]
    private float rowSpacing = 44f;

    [SceneField("The line that says what the last change did")]
    private TextLabel? messageText;


    private static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] buttons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
    private static readonly PadAxis[] axes = Enum.GetValues<PadAxis>();

    private readonly List<Row> built = [];
    private readonly float[] axisAtSelect = new float[axes.Length];
    private KeyboardConfig keyConfig = new();
    private string? waitingFor;
    private long selectedFrame;
    private long doneFrame = -1;

    /// <summary>Raised when the player closes the panel; whoever opened it shows itself again.</summary>
    public event Action? Closed;

    /// <summary>The action waiting for its new binding; null when none is.</summary>
    public string? WaitingFor => waitingFor;

    public string Message => messageText?.Text ?? "";

    /// <summary>Keys are this panel's now: it waits for one, or has just taken one (or Escape) this frame.</summary>
    public bool TakesKeys => waitingFor != null || doneFrame == Time.FrameCount;

    /// <summary>Whether a shown controls panel of <paramref name="engine"/> takes the keys now: the shell's own keys wait.</summary>
    public static bool AnyTakesKeys(Engine engine)
    {
        if (engine.Services.Find<OpenPanels>() is not { } open)
        {
            return false;
        }
        foreach (var panel in open.Panels)
        {
            if (panel.TakesKeys && panel.SceneObject.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class OpenPanels
    {
        public readonly List<ControlsPanel> Panels = [];
    }

    protected override void OnCreated()
    {
        Engine.Services.GetOrAdd(() => new OpenPanels()).Panels.Add(this);
        keyConfig = KeyboardConfig.Load(Engine);
        ControlBindings.EnsureApplied(Engine, keyConfig, SettingsManager.CurrentOrDefault.Bindings);
        if (rowTemplate == null || rows == null)
        {
            Log.Error("ControlsPanel on \"" + Transform.Path + "\": rowTemplate and rows must be set");
            return;
        }
        foreach (var info in ControlActions.All)
        {
            var row = rowTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, rows.Transform);
            var button = row?.GetComponent<Button>();
            var label = row?.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (row == null || button == null || label == null)
            {
                Log.Error("ControlsPanel: the row template \"" + rowTemplate.Name + "\" needs a button on its root and a text label");
                if (row != null)
                {
                    Engine.Destroy(row);
                }
                return;
            }
            row.Name = RowPrefix + info.Name;
            // Placed here, not by a layout component: the panel also opens in the pause menu, when per-frame
            // components do not run.
            if (row.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(0f, -rowSpacing * built.Count);
            }
            string name = info.Name;
            Action click = () => Select(name);
            button.Clicked += click;
            built.Add(new Row(info, button, label, click));
        }
        Refresh();
    }

    protected override void OnDestroyed()
    {
        Engine.Services.Find<OpenPanels>()?.Panels.Remove(this);
        foreach (var row in built)
        {
            row.Button.Clicked -= row.Click;
        }
        built.Clear();
    }

    public void Select(string action)
    {
        waitingFor = action;
        selectedFrame = Time.FrameCount;
        var pad = Engine.Input.Pad;
        for (int a = 0; a < axes.Length; a++)
        {
            axisAtSelect[a] = pad.Axis(axes[a]);
        }
        var info = ControlActions.Find(action)!;
        SetMessage(info.IsAxis ? "Move a stick for " + info.Shown + " (Escape cancels)" : "Press a key or a gamepad button for " + info.Shown + " (Escape cancels)");
        Refresh();
    }

    public void OnFrame()
    {
        if (waitingFor == null || Time.FrameCount <= selectedFrame)
        {
            return;
        }
        var input = Engine.Input;
        if (input.WasPressed(Key.Escape))
        {
            waitingFor = null;
            doneFrame = Time.FrameCount;
            SetMessage("Nothing changed");
            Refresh();
            return;
        }
        if (Captured(input) is not { } binding)
        {
            return;
        }
        var info = ControlActions.Find(waitingFor)!;
        if (info.IsAxis != binding.IsAnalog)
        {
            SetMessage(info.IsAxis ? info.Shown + " takes a stick: move one, or Escape" : "Press a key or a gamepad button for " + info.Shown + ", or Escape");
            return;
        }
        waitingFor = null;
        doneFrame = Time.FrameCount;
        SetMessage(ControlBindings.Rebind(Engine.Actions, info.Name, binding));
        Save();
        Refresh();
    }

    /// <summary>Closes the panel; <see cref="Closed"/> tells whoever opened it.</summary>
    public void UIOnControlsBackClick()
    {
        waitingFor = null;
        SceneObject.SetActive(false);
        Closed?.Invoke();
    }

    private InputBinding? Captured(InputState input)
    {
        foreach (var key in keys)
        {
            if (input.WasPressed(key))
            {
                return InputBinding.OfKey(key);
            }
        }
        var pad = input.Pad;
        foreach (var button in buttons)
        {
            if (pad.WasPressed(button))
            {
                return InputBinding.OfButton(button);
            }
        }
        bool analog = ControlActions.Find(waitingFor!)!.IsAxis;
        for (int a = 0; a < axes.Length; a++)
        {
            float v = pad.Axis(axes[a]);
            if (MathF.Abs(v - axisAtSelect[a]) > 0.5f && MathF.Abs(v) > ActionInputSource.StickTurnThreshold)
            {
                return analog ? InputBinding.OfAxis(axes[a]) : InputBinding.OfAxis(axes[a], v > 0 ? 0.5f : -0.5f);
            }
        }
        return null;
    }

    private void Save()
    {
        if (SettingsManager.Exists)
        {
            var table = ControlBindings.Differences(Engine.Actions, keyConfig, GamepadConfig.Load(Engine));
            SettingsManager.I.Store.Update(s => s with { Bindings = table });
        }
    }

    private void Refresh()
    {
        foreach (var row in built)
        {
            row.Label.Text = row.Info.Name == waitingFor ? row.Info.Shown + ":  ..." : RowText(row.Info);
        }
    }

    private string RowText(ControlAction info)
    {
        var action = Engine.Actions[info.Name];
        string keyText = ControlBindings.ShownKeys(action);
        string padText = string.Join(", ", action.Bindings.Where(b => b.IsPad).Select(ControlBindings.Shown));
        return info.Shown + ":  " + (keyText.Length > 0 ? keyText : "-") + "   |   " + (padText.Length > 0 ? padText : "-");
    }

    private void SetMessage(string text)
    {
        if (messageText != null)
        {
            messageText.Text = text;
        }
    }

    private sealed record Row(ControlAction Info, Button Button, TextLabel Label, Action Click);
}
