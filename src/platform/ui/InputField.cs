using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>
/// A one-line text entry: a press focuses it, typed characters are appended, Backspace removes the last
/// one, and Enter, Escape or a press elsewhere ends the editing. Every change of the text notifies
/// <see cref="ValueChanged"/> and the bound handler with the new text.
/// </summary>
public sealed class InputField : Component, IPointerDownReceiver
{
    [SceneField]
    private string text = "";

    [SceneField("The label that shows the text; may be absent")]
    private TextLabel? textComponent;

    [SceneField("Handler called with the new text after every change (\"Path#Handler\")")]
    private HandlerBinding? onValueChanged;

    [SceneField("Longest text accepted; 0 for no limit")]
    private int characterLimit;

    [SceneField("false: presses do not focus it")]
    private bool interactable = true;

    /// <summary>The new text, after every change. A handler that throws is logged and the others still run.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>The text; setting a different one notifies like typing does.</summary>
    public string Text
    {
        get => text;
        set => Change(value ?? "");
    }

    public TextLabel? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Show();
        }
    }

    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = value;
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool IsFocused => Engine.Ui is UiSystem ui && ui.FocusedField == this;

    /// <summary>Sets the text without notifying anyone (for showing a value that did not come from the player).</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        Show();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (interactable)
        {
            UiSystem.Of(Engine).Focus(this);
        }
    }

    protected override void OnCreated() => Show();

    protected override void OnDisabled()
    {
        if (IsFocused)
        {
            UiSystem.Of(Engine).Focus(null);
        }
    }

    internal void TypeCharacter(char c)
    {
        // Control characters (tab, a stray backspace code) are not text.
        if (char.IsControl(c) || (characterLimit > 0 && text.Length >= characterLimit))
        {
            return;
        }
        Change(text + c);
    }

    internal void DeleteLast()
    {
        if (text.Length == 0)
        {
            return;
        }
        // A surrogate pair is one character to the player.
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        Change(text[..^cut]);
    }

    private void Change(string value)
    {
        if (value == text)
        {
            return;
        }
        text = value;
        Show();
        onValueChanged?.Invoke(text);
        if (ValueChanged == null)
        {
            return;
        }
        foreach (var handler in ValueChanged.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(text);
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(this, "value-changed", e);
            }
        }
    }

    private void Show()
    {
        if (textComponent != null)
        {
            textComponent.Text = text;
        }
    }
}
