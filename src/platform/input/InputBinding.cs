using System.Globalization;
using Rollout.Platform.Core;

namespace Rollout.Platform.Input;

public enum BindingKind
{
    Key,
    PadButton,
    PadAxis,
}

/// <summary>
/// One way to work an action: a key, a gamepad button, or a gamepad axis past a threshold in one
/// direction ("RightTrigger&gt;0.5", "LeftX&lt;-0.5") or read as it stands ("LeftX", for axis actions).
/// </summary>
/// <remarks>
/// The text form is what data files and the settings file hold: a key's name ("Space"), a button's
/// ("RightFaceDown"), or an axis with an optional comparison. The three name sets do not overlap, so a
/// name alone says which it is.
/// </remarks>
public readonly record struct InputBinding(BindingKind Kind, Key Key, PadButton Button, PadAxis Axis, float Threshold)
{
    /// <summary>An axis read as it stands counts as worked beyond this much, so a resting stick reads zero.</summary>
    public const float DeadZone = 0.2f;

    public static InputBinding OfKey(Key key) => new(BindingKind.Key, key, PadButton.None, default, 0f);

    public static InputBinding OfButton(PadButton button) => new(BindingKind.PadButton, Key.None, button, default, 0f);

    /// <summary>An axis past <paramref name="threshold"/> on its side (positive: above, negative: below); 0 reads the axis as it stands.</summary>
    public static InputBinding OfAxis(PadAxis axis, float threshold = 0f) => new(BindingKind.PadAxis, Key.None, PadButton.None, axis, threshold);

    /// <summary>An axis read as it stands, not compared with a threshold.</summary>
    public bool IsAnalog => Kind == BindingKind.PadAxis && Threshold == 0f;

    public bool IsPad => Kind != BindingKind.Key;

    /// <summary>How far this binding is worked now: 0 or 1 for keys, buttons and compared axes, the value itself for an analog axis.</summary>
    public float Read(InputState input)
    {
        switch (Kind)
        {
            case BindingKind.Key:
                return input.IsHeld(Key) ? 1f : 0f;
            case BindingKind.PadButton:
                return input.Pad.IsHeld(Button) ? 1f : 0f;
            default:
                float v = input.Pad.Axis(Axis);
                if (Threshold > 0f)
                {
                    return v > Threshold ? 1f : 0f;
                }
                if (Threshold < 0f)
                {
                    return v < Threshold ? 1f : 0f;
                }
                return MathF.Abs(v) > DeadZone ? v : 0f;
        }
    }

    /// <summary>Went down this frame (keys and buttons only: an axis has no edge of its own).</summary>
    public bool WasPressed(InputState input) => Kind switch
    {
        BindingKind.Key => input.WasPressed(Key),
        BindingKind.PadButton => input.Pad.WasPressed(Button),
        _ => false,
    };

    public override string ToString() => Kind switch
    {
        BindingKind.Key => Key.ToString(),
        BindingKind.PadButton => Button.ToString(),
        _ => Threshold > 0f ? Axis + ">" + Threshold.ToString(CultureInfo.InvariantCulture)
            : Threshold < 0f ? Axis + "<" + Threshold.ToString(CultureInfo.InvariantCulture)
            : Axis.ToString(),
    };

    /// <summary>Reads the text form; false with a reason for anything else.</summary>
    public static bool TryParse(string text, out InputBinding binding, out string error)
    {
        binding = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "expected a key, a gamepad button or a gamepad axis";
            return false;
        }
        int cut = text.IndexOfAny(['>', '<']);
        string name = cut < 0 ? text : text[..cut];
        if (cut < 0 && IsMember(name, out Key key) && key != Key.None)
        {
            binding = OfKey(key);
            return true;
        }
        if (cut < 0 && IsMember(name, out PadButton button) && button != PadButton.None)
        {
            binding = OfButton(button);
            return true;
        }
        if (!IsMember(name, out PadAxis axis))
        {
            error = "unknown key, gamepad button or axis \"" + text + "\"";
            return false;
        }
        if (cut < 0)
        {
            binding = OfAxis(axis);
            return true;
        }
        bool above = text[cut] == '>';
        if (!float.TryParse(text[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold)
            || !(threshold > -1f && threshold < 1f) || (above ? threshold <= 0f : threshold >= 0f))
        {
            error = "\"" + text + "\": an axis compares with a number above 0 (\">\") or below 0 (\"<\"), inside -1..1";
            return false;
        }
        binding = OfAxis(axis, threshold);
        return true;
    }

    public static InputBinding Parse(string text) =>
        TryParse(text, out var binding, out string error) ? binding : throw new FormatException(error);

    private static bool IsMember<T>(string name, out T value) where T : struct, Enum => EnumNames.TryParse(name, out value);
}
