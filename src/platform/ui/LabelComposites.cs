using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.UI;

/// <summary>
/// Each steady rimmed label drawn once into a texture of its own, letters and rim together, and from then
/// on put on screen as one quad: a rim is the text drawn eight times more around the letters, and a
/// software renderer pays for every one of those glyph quads in every frame.
/// </summary>
/// <remarks>
/// <para>The texture holds the nine passes as they would have landed on the screen, in premultiplied
/// alpha (colour blended as usual, coverage added up), and is laid onto the screen with premultiplied
/// blending: the same picture up to a level of rounding at the letters' edges. Its corner sits on a whole
/// pixel and the letters keep their fraction of a pixel inside it, so they are sampled exactly as before.</para>
/// <para>Only fully opaque labels whose text, size, colours and place within a pixel have held for a few
/// frames are composed; a text that changes every frame (a timer) or a fading one is drawn directly, as
/// before. A composite not drawn for a few seconds is freed.</para>
/// </remarks>
internal sealed unsafe class LabelComposites : IDisposable
{
    private const int StableFrames = 3;
    private const int UnusedFrames = 300;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<TextLabel, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> unused = [];
    private int frame;

    public int Count => entries.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }
        unused.Clear();
        foreach (var (label, entry) in entries)
        {
            if (frame - entry.LastUsed > UnusedFrames)
            {
                unused.Add(label);
            }
        }
        foreach (var label in unused)
        {
            entries[label].Free();
            entries.Remove(label);
        }
    }

    /// <summary>
    /// Draws the label from its composite when it has one or may have one now; false when it is to be drawn
    /// directly this frame. <paramref name="target"/> gets the screen rectangle the composite went to.
    /// </summary>
    public bool TryDraw(TextLabel label, in LabelLook look, ReadOnlySpan<Vector2> taps, out Texture2D texture, out Rectangle target)
    {
        texture = default;
        target = default;
        if (look.Color.A != 255 || look.RimColor.A != 255)
        {
            return false;
        }
        var origin = new Vector2(MathF.Floor(look.At.X), MathF.Floor(look.At.Y));
        var fraction = look.At - origin;
        if (!entries.TryGetValue(label, out var entry))
        {
            entries[label] = entry = new Entry();
        }
        entry.LastUsed = frame;
        if (!entry.Holds(look, fraction))
        {
            entry.Take(look, fraction, frame);
            return false;
        }
        if (frame - entry.Since < StableFrames)
        {
            return false;
        }
        // Room for the rim and the glyphs' padding, which raylib draws around every letter.
        float scale = look.Size / Math.Max(1, look.Font.BaseSize);
        int margin = (int)MathF.Ceiling(look.Rim + look.Font.GlyphPadding * scale) + 2;
        int width = (int)MathF.Ceiling(look.Measured.X) + 2 * margin + 1;
        int height = (int)MathF.Ceiling(look.Measured.Y) + 2 * margin + 1;
        if (!entry.Drawn)
        {
            entry.Compose(look, taps, fraction + new Vector2(margin), width, height);
        }
        texture = entry.Target.Texture;
        target = new Rectangle(origin.X - margin, origin.Y - margin, width, height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom up: the negative height turns it back.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), target, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Free();
        }
        entries.Clear();
    }

    private sealed class Entry
    {
        private string? text;
        private float size;
        private float rim;
        private Color color;
        private Color rimColor;
        private Vector2 fraction;

        public RenderTexture2D Target;

        public int Since;

        public int LastUsed;

        public bool Drawn;

        public bool Holds(in LabelLook look, Vector2 at) =>
            string.Equals(text, look.Text, StringComparison.Ordinal) && size == look.Size && rim == look.Rim && Same(color, look.Color) && Same(rimColor, look.RimColor) && fraction == at;

        public void Take(in LabelLook look, Vector2 at, int frame)
        {
            text = look.Text;
            size = look.Size;
            rim = look.Rim;
            color = look.Color;
            rimColor = look.RimColor;
            fraction = at;
            Since = frame;
            Drawn = false;
        }

        public void Compose(in LabelLook look, ReadOnlySpan<Vector2> taps, Vector2 at, int width, int height)
        {
            if (Target.Id == 0 || Target.Texture.Width != width || Target.Texture.Height != height)
            {
                Free();
                Target = Raylib.LoadRenderTexture(width, height);
                Raylib.SetTextureFilter(Target.Texture, TextureFilter.Point);
            }
            // Into the texture by hand (raylib's texture mode would leave its record of the frame buffer's size at
            // the texture's), and back to the window's size as the window says it: the GL layer's own record keeps
            // the size the window opened with, and a window made larger showed the picture shrunk into a corner.
            Rlgl.DrawRenderBatchActive();
            int screenWidth = Raylib.GetScreenWidth();
            int screenHeight = Raylib.GetScreenHeight();
            var projection = Rlgl.GetMatrixProjection();
            var modelView = Rlgl.GetMatrixModelview();
            Rlgl.EnableFramebuffer(Target.Id);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            // Colour blended as on the screen, coverage added up: the texture ends premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            fixed (byte* bytes = look.Bytes)
            {
                foreach (var tap in taps)
                {
                    Raylib.DrawTextEx(look.Font, (sbyte*)bytes, at + tap * look.Rim, look.Size, 0f, look.RimColor);
                }
                Raylib.DrawTextEx(look.Font, (sbyte*)bytes, at, look.Size, 0f, look.Color);
            }
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            Drawn = true;
        }

        public void Free()
        {
            if (Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(Target);
                Target = default;
            }
            Drawn = false;
        }

        private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }
}

/// <summary>What a rimmed label looks like this frame: its text, font, size, rim, colours and where its letters start.</summary>
internal readonly record struct LabelLook(string Text, byte[] Bytes, Font Font, float Size, float Rim, Color Color, Color RimColor, Vector2 At, Vector2 Measured);
