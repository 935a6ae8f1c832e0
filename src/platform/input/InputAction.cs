namespace Rollout.Platform.Input;

/// <summary>
/// A named thing the player does ("Pump", "Trick1", "Steer"), bound to any mix of keys, pad buttons and
/// pad axes. Components ask an action whether it is held, went down or up this frame, or how far it is
/// worked; never which key did it.
/// </summary>
/// <remarks>
/// Held while any binding is worked. A key pressed and released within one frame still makes the action
/// go down and up in that frame. An axis action's value is its most worked analog binding, else 1 while
/// a key or button binding is held.
/// </remarks>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = [];

    internal InputAction(string name, bool isAxis)
    {
        Name = name;
        IsAxis = isAxis;
    }

    public string Name { get; }

    /// <summary>Read as a value in -1..1 (a stick) rather than as a button.</summary>
    public bool IsAxis { get; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public bool Held { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    /// <summary>-1..1 for an axis action; 0 or 1 for a button action.</summary>
    public float Value { get; private set; }

    /// <summary>Whether the last press came from the gamepad (a button or an axis) rather than a key.</summary>
    public bool PressedByPad { get; private set; }

    /// <summary>Whether this binding works the action.</summary>
    public bool HasBinding(InputBinding binding) => bindings.Contains(binding);

    public void SetBindings(IEnumerable<InputBinding> list)
    {
        bindings.Clear();
        foreach (var b in list)
        {
            Add(b);
        }
    }

    public void Add(InputBinding binding)
    {
        if (!bindings.Contains(binding))
        {
            bindings.Add(binding);
        }
    }

    public bool Remove(InputBinding binding) => bindings.Remove(binding);

    internal void Update(InputState input)
    {
        bool wasHeld = Held;
        bool anyPressed = false;
        bool padWorks = false;
        bool keyWorks = false;
        float value = 0f;
        float digital = 0f;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            float v = b.Read(input);
            if (v != 0f || b.WasPressed(input))
            {
                padWorks |= b.IsPad;
                keyWorks |= !b.IsPad;
            }
            if (b.IsAnalog)
            {
                if (MathF.Abs(v) > MathF.Abs(value))
                {
                    value = v;
                }
            }
            else if (v != 0f)
            {
                digital = 1f;
            }
            anyPressed |= b.WasPressed(input);
        }
        if (value == 0f)
        {
            value = digital;
        }
        Value = IsAxis ? value : (value != 0f ? 1f : 0f);
        Held = value != 0f;
        Pressed = !wasHeld && (Held || anyPressed);
        Released = (wasHeld && !Held) || (Pressed && !Held);
        if (Pressed)
        {
            PressedByPad = padWorks && !keyWorks;
        }
    }
}
