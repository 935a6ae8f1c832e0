using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>
/// Draws the canvases through Raylib: filled and rounded rectangles, textures from content/assets and
/// text in the game's own font, each loaded once. Only used while a window is open.
/// </summary>
/// <remarks>
/// Raylib's screen has its origin at the top left; UI rectangles have theirs at the bottom left, so every
/// rectangle is flipped here and nowhere else. Text goes through a cached UTF-8 copy per label, measured
/// again only when its text or size changes, so that a steady frame marshals and measures nothing.
/// Panels are filled from the white corner raylib leaves in the font's atlas: panels and text then share
/// one texture and the UI goes to the GPU in few draw calls (plus one per image texture and one per steady
/// rimmed label, drawn from its composite: <see cref="LabelComposites"/>).
/// </remarks>
internal sealed unsafe class UiPainter(ContentStore content, IFrameRenderer window) : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";

    // Glyphs are rasterised once at this size and scaled; large enough that big titles stay smooth.
    private const int FontBaseSize = 64;
    private const int CornerSegments = 8;

    private static readonly RgbaColor FocusColor = new(0.35f, 0.65f, 1f);

    // Eight directions around the letters, the diagonals shortened to keep the rim round.
    private static readonly Vector2[] RimTaps =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    ];

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly LabelComposites composites = new();
    private Font font;
    private bool fontLoaded;
    private bool fontOwned;
    private float screenHeight;
    private InputField? focused;

    /// <summary>When set, every draw of the next frames is also written here (the benchmark replays them bare).</summary>
    internal List<UiDrawCommand>? Recorder { get; set; }

    internal bool ComposeLabels { get; set; } = true;

    public void Draw(List<Canvas> canvases, float windowHeight, InputField? focusedField)
    {
        EnsureFont();
        composites.BeginFrame();
        screenHeight = windowHeight;
        focused = focusedField;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            DrawNode(canvas.SceneObject, canvas.ScreenRect, canvas.ScaleFactor, 1f, root: true);
        }
    }

    public void Dispose()
    {
        // After the window has closed the GL objects are gone with it, and freeing them again would abort.
        if (!window.HasWindow)
        {
            return;
        }
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        textures.Clear();
        composites.Dispose();
        if (fontOwned)
        {
            // Shapes go back to raylib's own white texture before the one they borrowed is freed.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadFont(font);
        }
        fontLoaded = fontOwned = false;
    }

    private void DrawNode(SceneObject o, in PixelRect parent, float scale, float alpha, bool root)
    {
        if (!o.ActiveInHierarchy || (!root && o.GetComponent<Canvas>() != null))
        {
            return;
        }
        var own = root ? null : o.GetComponent<UiRect>();
        var rect = own == null ? parent : own.Place(parent, scale);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGroup group && group.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(group.Opacity, 0f, 1f);
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            switch (c)
            {
                case Image image:
                    DrawImage(image, rect, scale, alpha);
                    break;
                case TextLabel label:
                    DrawLabel(label, rect, scale, alpha);
                    break;
                case InputField field when field == focused:
                    Raylib.DrawRectangleLinesEx(ToScreen(rect), MathF.Max(1f, 2f * scale), ToColor(FocusColor, alpha));
                    Recorder?.Add(new UiDrawCommand(UiDrawKind.Outline, ToScreen(rect), ToColor(FocusColor, alpha), Size: MathF.Max(1f, 2f * scale)));
                    break;
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            DrawNode(t.GetChild(i).SceneObject, rect, scale, alpha, root: false);
        }
    }

    private void DrawImage(Image image, in PixelRect rect, float scale, float alpha)
    {
        alpha *= Math.Clamp(image.Opacity, 0f, 1f);
        if (alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var color = ToColor(image.Color, alpha);
        var target = ToScreen(rect);
        if (image.Texture.Length > 0 && TextureOf(image.Texture) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
            Recorder?.Add(new UiDrawCommand(UiDrawKind.Texture, target, color, Texture: texture, Source: source));
            return;
        }
        float radius = image.CornerRadius * scale;
        if (radius > 0.5f)
        {
            float roundness = MathF.Min(1f, 2f * radius / MathF.Min(rect.Width, rect.Height));
            Raylib.DrawRectangleRounded(target, roundness, CornerSegments, color);
            Recorder?.Add(new UiDrawCommand(UiDrawKind.Rounded, target, color, Size: roundness));
        }
        else
        {
            Raylib.DrawRectangleRec(target, color);
            Recorder?.Add(new UiDrawCommand(UiDrawKind.Rectangle, target, color));
        }
    }

    private void DrawLabel(TextLabel label, in PixelRect rect, float scale, float alpha)
    {
        alpha *= Math.Clamp(label.Opacity, 0f, 1f);
        float size = label.FontSize * scale;
        if (alpha <= 0f || size < 1f || label.Text.Length == 0)
        {
            return;
        }
        var bytes = UiText.Encode(label);
        var target = ToScreen(rect);
        fixed (byte* text = bytes)
        {
            if (label.MeasuredSize != size)
            {
                label.Measured = Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f);
                label.MeasuredSize = size;
            }
            var measured = label.Measured;
            (float across, float down) = UiText.Placement(label.Alignment);
            var at = new Vector2(target.X + (target.Width - measured.X) * across, target.Y + (target.Height - measured.Y) * down);
            float rim = label.Outline * scale;
            if (rim > 0f)
            {
                // Whole pixels at least, so that the rim survives a small window.
                rim = MathF.Max(2f, MathF.Round(rim));
                var rimColor = ToColor(UiText.RimOf(label.Color), alpha);
                var look = new LabelLook(label.Text, bytes, font, size, rim, ToColor(label.Color, alpha), rimColor, at, measured);
                if (ComposeLabels && composites.TryDraw(label, look, RimTaps, out var composite, out var placed))
                {
                    Recorder?.Add(new UiDrawCommand(UiDrawKind.Composite, placed, Color.White, Texture: composite, Source: new Rectangle(0, 0, placed.Width, -placed.Height)));
                    return;
                }
                for (int i = 0; i < RimTaps.Length; i++)
                {
                    var tap = at + RimTaps[i] * rim;
                    Raylib.DrawTextEx(font, (sbyte*)text, tap, size, 0f, rimColor);
                    Recorder?.Add(new UiDrawCommand(UiDrawKind.Text, new Rectangle(tap.X, tap.Y, 0, 0), rimColor, Size: size, Font: font, Text: bytes[..(Array.IndexOf(bytes, (byte)0) + 1)]));
                }
            }
            Raylib.DrawTextEx(font, (sbyte*)text, at, size, 0f, ToColor(label.Color, alpha));
            Recorder?.Add(new UiDrawCommand(UiDrawKind.Text, new Rectangle(at.X, at.Y, 0, 0), ToColor(label.Color, alpha), Size: size, Font: font, Text: bytes[..(Array.IndexOf(bytes, (byte)0) + 1)]));
        }
    }

    private Texture2D? TextureOf(string name)
    {
        if (textures.TryGetValue(name, out var cached))
        {
            return cached;
        }
        Texture2D? loaded = null;
        string? path = content.AssetFile(name);
        if (path != null)
        {
            var texture = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                loaded = texture;
            }
        }
        if (loaded == null)
        {
            Log.Error("UI image \"" + name + "\" cannot be loaded from " + ContentStore.DirectoryName + "/assets; drawing a plain fill instead");
        }
        textures[name] = loaded;
        return loaded;
    }

    private void EnsureFont()
    {
        if (fontLoaded)
        {
            return;
        }
        fontLoaded = true;
        // A content folder of its own (a test level, a mod) may leave the font out: take the game's then.
        string? path = content.AssetFile(FontFile) ?? new ContentStore(ContentStore.FindContentRoot()).AssetFile(FontFile);
        if (path != null)
        {
            var codepoints = FontCodepoints();
            var loaded = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded))
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
                fontOwned = true;
                // The atlas ends in a 3x3 white square at its bottom right; its middle is white under any filter.
                Raylib.SetShapesTexture(font.Texture, new Rectangle(font.Texture.Width - 2, font.Texture.Height - 2, 1, 1));
                return;
            }
        }
        Log.Error("The UI font " + ContentStore.DirectoryName + "/assets/" + FontFile + " cannot be loaded; using Raylib's built-in font");
        font = Raylib.GetFontDefault();
    }

    /// <summary>Printable ASCII and Latin-1, plus the signs some cultures use in numbers (minus sign, narrow no-break space).</summary>
    private static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2212, 0x202F, 0x2026, 0x2019]);
        return [.. list];
    }

    private Rectangle ToScreen(in PixelRect r) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    private static Color ToColor(RgbaColor c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
