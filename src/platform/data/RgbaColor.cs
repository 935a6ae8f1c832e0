/*
 * Holds a colour as four floats, parses it from hex text and blends two colours. Instances are
 * immutable, so WithAlpha and Lerp return new values.
 */
using System.Globalization;

namespace Rollout.Platform.Data;

/// <summary>A colour with components in 0..1; data files write "#rrggbb", "#rrggbbaa" or [r, g, b, a].</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public static readonly RgbaColor White = new(1, 1, 1);
    public static readonly RgbaColor Black = new(0, 0, 0);

    public static bool TryParseHex(string text, out RgbaColor color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        // Six digits carry no alpha, so they are shifted up and opaque alpha is appended:
        // "#ff8000" becomes 0xFF8000FF, giving R 1, G 128/255, B 0 and A 1.
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        color = new RgbaColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public RgbaColor WithAlpha(float a) => this with { A = a };

    public static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t)
    {
        // Clamping keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new RgbaColor(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
