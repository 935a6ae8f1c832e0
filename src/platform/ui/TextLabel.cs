using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label drawn in its object's rectangle with the game's font. Lines break only at "\n".
/// Labels let the pointer through unless <see cref="UiGraphic.RaycastTarget"/> is set, so a message
/// drifting over a control never swallows a press.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    public const float DefaultOutline = 3f;

    [SceneField]
    private string text = "";

    [SceneField("Letter height in canvas units")]
    private float fontSize = 36f;

    [SceneField]
    private TextAlignment alignment = TextAlignment.MiddleCenter;

    // Every text gets a rim in the opposite tone, so it reads over sky, ground and panels alike.
    [SceneField("Thickness of the rim drawn around the letters in the opposite tone, in canvas units; 0 for none")]
    private float outline = DefaultOutline;

    // The drawing side's UTF-8 copy of the text, redone only when the text changes.
    internal byte[]? EncodedText;
    internal string? EncodedFrom;

    // Its size on screen at MeasuredSize letters; NaN until measured, and again whenever the text changes.
    internal System.Numerics.Vector2 Measured;
    internal float MeasuredSize = float.NaN;

    public TextLabel()
        : base(catchesPointer: false)
    {
    }

    /// <summary>The text; setting the text it already shows (a HUD that formats its value again) keeps it as it was, measured and encoded.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
            }
        }
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public float Outline
    {
        get => outline;
        set => outline = value;
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }
}
