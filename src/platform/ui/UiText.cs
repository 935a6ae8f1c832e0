using System.Text;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>
/// What the painter works out about a label before it draws one: its UTF-8 bytes (cached on the label),
/// where it sits in its rectangle, and the colour of the rim that keeps it readable on any background.
/// </summary>
internal static class UiText
{
    private static readonly RgbaColor RimDark = new(0.05f, 0.06f, 0.08f);

    /// <summary>Near-black around light letters, white around dark ones: either is 4.5:1 or more against the letters.</summary>
    internal static RgbaColor RimOf(RgbaColor text) => RelativeLuminance(text) >= 0.2f ? RimDark : RgbaColor.White;

    /// <summary>The sRGB relative luminance, 0 for black and 1 for white, as contrast ratios are reckoned.</summary>
    public static float RelativeLuminance(RgbaColor c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    internal static (float Across, float Down) Placement(TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft => (0f, 0f),
        TextAlignment.UpperCenter => (0.5f, 0f),
        TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f),
        TextAlignment.LowerCenter => (0.5f, 1f),
        TextAlignment.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    internal static byte[] Encode(TextLabel label)
    {
        string text = label.Text;
        if (label.EncodedText != null && ReferenceEquals(label.EncodedFrom, text))
        {
            return label.EncodedText;
        }
        int length = Encoding.UTF8.GetByteCount(text);
        if (label.EncodedText == null || label.EncodedText.Length < length + 1)
        {
            label.EncodedText = new byte[length + 1];
        }
        Encoding.UTF8.GetBytes(text, 0, text.Length, label.EncodedText, 0);
        label.EncodedText[length] = 0;
        label.EncodedFrom = text;
        label.MeasuredSize = float.NaN;
        return label.EncodedText;
    }
}
