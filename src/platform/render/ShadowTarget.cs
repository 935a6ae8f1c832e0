using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// One square depth map the sun's depth pass draws into and the material shaders read: a framebuffer with
/// a depth texture, which compares in the texture unit where <see cref="DepthCompare"/> can set that up, and
/// is otherwise read as plain depths that the shaders compare themselves.
/// </summary>
/// <remarks>
/// A framebuffer with only a depth attachment is complete on GL 3.3 only with its draw buffer set to none,
/// and raylib's GL layer offers no call for that. So the framebuffer also carries a one-byte-per-texel
/// colour texture, which keeps it complete on every GL 3.3 driver; the depth pass masks colour writes
/// off (the clear too), so that texture is never written and costs memory only.
/// </remarks>
internal sealed partial class ShadowTarget : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    private readonly uint framebuffer;
    private readonly uint colour;
    private bool attached;
    private bool disposed;

    /// <param name="compare">Set the depth texture up to compare in the texture unit (null: the shaders compare).</param>
    /// <param name="filtered">With <paramref name="compare"/>, weight the 2x2 texels' answers bilinearly.</param>
    public unsafe ShadowTarget(int texels, DepthCompare? compare = null, bool filtered = false)
    {
        Texels = texels;
        framebuffer = Rlgl.LoadFramebuffer();
        Depth = Rlgl.LoadTextureDepth(texels, texels, false);
        colour = Rlgl.LoadTexture(null, texels, texels, PixelFormat.UncompressedGrayscale, 1);
        if (framebuffer == 0 || Depth == 0 || colour == 0)
        {
            Dispose();
            throw new InvalidOperationException("The sun's shadow map could not be made; see raylib's log above.");
        }
        Rlgl.EnableFramebuffer(framebuffer);
        attached = true;
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Dispose();
            throw new InvalidOperationException("The sun's shadow map is not a complete framebuffer on this GL.");
        }
        // A filtered lookup at the map's edge reads the edge's texels twice; beyond it the shaders count a receiver as lit.
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (compare != null)
        {
            compare.Enable(Depth, filtered);
        }
        else
        {
            Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
    }

    public int Texels { get; }

    /// <summary>The depth texture's GL name, for the material shaders to sample.</summary>
    public uint Depth { get; }

    /// <summary>Draws into this map from here on, with colour writes off; cleared to the farthest depth unless <paramref name="clear"/> is false.</summary>
    public void Begin(bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Texels, Texels);
        Rlgl.ColorMask(false, false, false, false);
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>Draws into this map as the sun sees <paramref name="window"/>; see <see cref="Begin(bool)"/> and <see cref="Project"/>.</summary>
    public void Begin(in ShadowWindow window, bool clear)
    {
        Begin(clear);
        Project(window);
    }

    /// <summary>The sun's view of <paramref name="window"/> for the depth draws that follow, in world coordinates.</summary>
    public static void Project(in ShadowWindow window)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(window.ToClip()));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Both sides cast: open shapes (a lone quad) shadow too, and whichever way a mesh winds.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Copies <paramref name="source"/>'s depths in <paramref name="box"/> onto the same texels of this map (same
    /// size), between <see cref="Begin"/> and <see cref="End"/>; a GL copies them without drawing.
    /// </summary>
    public void CopyFrom(ShadowTarget source, TexelBox box)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, source.framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
        BlitFramebuffer(box.X0, box.Y0, box.X1, box.Y1, box.X0, box.Y0, box.X1, box.Y1, DepthBufferBit);
        Rlgl.EnableFramebuffer(framebuffer);
    }

    // The binding's own declaration of this call takes no arguments; the native one takes the two rectangles (corners,
    // not sizes, as the GL's) and the buffers to copy.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Back to the window's framebuffer, <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static void End(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Unloading the framebuffer frees its depth attachment too (and only that): freed twice, it would abort.
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (!attached && Depth != 0)
        {
            Rlgl.UnloadTexture(Depth);
        }
        if (colour != 0)
        {
            Rlgl.UnloadTexture(colour);
        }
    }
}
