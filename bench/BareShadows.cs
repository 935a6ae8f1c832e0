using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// The bare loop's sun shadows, the engine's technique in plain Rlgl calls: a still map of the level and
/// the resting casters, drawn again only when the engine's still window moved (or the level was copied
/// anew), and a small detail map of the moving casters, cleared and drawn every frame into one of two
/// maps while the frame reads the other, drawn the frame before. Windows, matrices
/// and shader values are the ones the engine used for its last frame; the maps, the framebuffers and the
/// draws are the bare loop's own.
/// </summary>
internal sealed unsafe class BareShadows : IDisposable
{
    private readonly Target[] still;
    private int stillLatest = -1;
    private int stillReading;
    private readonly Target[] detail;
    private int reading;
    private Material depth;
    private ShadowWindow drawnStill;
    private bool stillValid;

    /// <param name="compare">The engine's depth comparison in the texture unit, set up on these maps too (null: the shaders compare).</param>
    public BareShadows(DepthCompare? compare)
    {
        still = [new(SunShadows.StillTexels, compare, true), new(SunShadows.StillTexels, compare, true)];
        detail = [new(SunShadows.DetailTexels, compare, false), new(SunShadows.DetailTexels, compare, false)];
        depth = Raylib.LoadMaterialDefault();
        depth.Shader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    }

    /// <summary>Whether the engine drew its last frame with shadows; the bare loop then does too.</summary>
    public bool On { get; private set; }

    public ShadowWindow StillWindow { get; private set; }

    public ShadowWindow DetailWindow { get; private set; }

    public Matrix4x4 ReceiverMatrix { get; private set; }

    public Vector4 DetailRect { get; private set; }

    public Vector4 Texel { get; private set; }

    public Vector4 Params { get; private set; }

    public uint StillTexture => still[stillReading].Depth;

    public uint DetailTexture => detail[reading].Depth;

    /// <summary>Takes the engine's windows and shader values of its last frame.</summary>
    public void Sync(SunShadows? sun, bool on)
    {
        On = on && sun != null;
        if (sun == null)
        {
            return;
        }
        StillWindow = sun.StillWindow;
        DetailWindow = sun.DetailWindow;
        ReceiverMatrix = sun.ReceiverMatrix;
        DetailRect = sun.DetailRect;
        Texel = sun.Texel;
        Params = sun.Params;
    }

    /// <summary>The level was copied again: its still map must be drawn again.</summary>
    public void Invalidate() => stillValid = false;

    /// <summary>
    /// The depth pass: the still map when its window moved (<paramref name="forceStill"/> for timing its
    /// redraw), the detail map every frame; back to the window afterwards.
    /// </summary>
    public void Draw(IReadOnlyList<(Mesh Mesh, MaterialShader Kind, bool Reached)> statics, IReadOnlyList<BareCaster> casters, bool forceStill = false)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        if (stillLatest >= 0)
        {
            stillReading = stillLatest;
        }
        if (forceStill || !stillValid || StillWindow != drawnStill)
        {
            // As the engine: into the map not read this frame, read from the next one on.
            int target = stillLatest < 0 ? 0 : 1 - stillReading;
            stillLatest = target;
            if (!stillValid && drawnStill == default)
            {
                stillReading = target;
            }
            Begin(still[target], StillWindow);
            foreach (var (mesh, _, _) in statics)
            {
                Raylib.DrawMesh(mesh, depth, Matrix4x4.Identity);
            }
            DrawCasters(casters, resting: true);
            End(width, height);
            drawnStill = StillWindow;
            stillValid = true;
        }
        // This frame reads the map drawn last frame and draws the other.
        reading = 1 - reading;
        Begin(detail[1 - reading], DetailWindow);
        DrawCasters(casters, resting: false);
        End(width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void DrawCasters(IReadOnlyList<BareCaster> casters, bool resting)
    {
        foreach (var c in casters)
        {
            if (c.Resting == resting)
            {
                foreach (var part in c.Mesh)
                {
                    Raylib.DrawMesh(part, depth, c.Matrix);
                }
            }
        }
    }

    private static void Begin(Target target, in ShadowWindow window)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, target.Texels, target.Texels);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(window.ToClip()));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private static void End(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        still[0].Dispose();
        still[1].Dispose();
        detail[0].Dispose();
        detail[1].Dispose();
        Raylib.UnloadMaterial(depth);
    }

    /// <summary>A framebuffer with a depth texture (and a never-written colour one, so it is complete on GL 3.3).</summary>
    private sealed class Target : IDisposable
    {
        private readonly uint colour;

        public Target(int texels, DepthCompare? compare, bool filtered)
        {
            Texels = texels;
            Framebuffer = Rlgl.LoadFramebuffer();
            Depth = Rlgl.LoadTextureDepth(texels, texels, false);
            colour = Rlgl.LoadTexture(null, texels, texels, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.EnableFramebuffer(Framebuffer);
            Rlgl.FramebufferAttach(Framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(Framebuffer, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            compare?.Enable(Depth, filtered);
        }

        public int Texels { get; }

        public uint Framebuffer { get; }

        public uint Depth { get; }

        public void Dispose()
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
            Rlgl.UnloadTexture(colour);
        }
    }
}

/// <summary>A renderer drawn one by one that casts: its meshes, placement, and whether it rests (in the still map).</summary>
internal sealed record BareCaster(Mesh[] Mesh, Matrix4x4 Matrix, bool Resting);
