using Raylib_cs;

namespace Rollout.Platform.UI;

internal enum UiDrawKind
{
    Rectangle,
    Rounded,
    Outline,
    Texture,
    Text,

    /// <summary>A label's letters and rim from its composite texture, laid on with premultiplied blending.</summary>
    Composite,
}

/// <summary>One raylib call of the UI pass, as recorded: the benchmark's bare loop replays these.</summary>
/// <param name="Size">Roundness of a rounded panel, thickness of an outline, letter size of text.</param>
internal readonly record struct UiDrawCommand(UiDrawKind Kind, Rectangle Target, Color Color, float Size = 0, Texture2D Texture = default, Rectangle Source = default, Font Font = default, byte[]? Text = null);
