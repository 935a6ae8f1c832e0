using System.Numerics;
using Raylib_cs;
using Rollout.Platform.UI;

namespace Rollout.Bench;

/// <summary>
/// The UI part of a bare frame: the raylib calls the engine's UI pass recorded, replayed one by one with
/// none of the UI's layout or state behind them, so what the engine spends above them is its own.
/// </summary>
internal static unsafe class BareUi
{
    public static void Replay(in UiDrawCommand c)
    {
        switch (c.Kind)
        {
            case UiDrawKind.Rectangle:
                Raylib.DrawRectangleRec(c.Target, c.Color);
                break;
            case UiDrawKind.Rounded:
                Raylib.DrawRectangleRounded(c.Target, c.Size, 8, c.Color);
                break;
            case UiDrawKind.Outline:
                Raylib.DrawRectangleLinesEx(c.Target, c.Size, c.Color);
                break;
            case UiDrawKind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, Vector2.Zero, 0f, c.Color);
                break;
            case UiDrawKind.Composite:
                // The engine's composite of a label (made when its text settled, as the engine does once): one quad.
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, Vector2.Zero, 0f, c.Color);
                Raylib.EndBlendMode();
                break;
            case UiDrawKind.Text:
                fixed (byte* text = c.Text)
                {
                    Raylib.DrawTextEx(c.Font, (sbyte*)text, new Vector2(c.Target.X, c.Target.Y), c.Size, 0f, c.Color);
                }
                break;
        }
    }
}
