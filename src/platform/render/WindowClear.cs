using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Clears the window's colour, depth and stencil at once. raylib clears colour and depth only; on a depth buffer
/// that shares its words with the stencil, a software renderer must then keep the stencil bits of every word,
/// reading and masking each one, where a clear of all three is a plain fill (Mesa's llvmpipe: a tenth of the
/// parks' processor time in that loop). Nothing here uses the stencil.
/// </summary>
/// <remarks>
/// raylib passes no stencil bit, so the clear is the GL's own <c>glClear</c>, through the pointer raylib's loader
/// keeps in an exported variable: read at each call, since every window raylib opens loads its GL pointers anew
/// (a pointer kept from a closed window may point into an unloaded library). Where the variable is not exported,
/// raylib's own clear.
/// </remarks>
internal static unsafe class WindowClear
{
    private const int ColorBufferBit = 0x4000;
    private const int DepthBufferBit = 0x0100;
    private const int StencilBufferBit = 0x0400;

    // Where raylib's loader keeps the pointer (the variable's address, fixed while raylib is loaded); 0 where it is not exported.
    private static readonly nint Loaded = GlEntryPoint.RaylibVariable("glClear");

    /// <summary>Whether the clear goes through the GL's own call here (else raylib's, without the stencil).</summary>
    public static bool ClearsStencil => Loaded != 0 && *(nint*)Loaded != 0;

    public static void Clear(Color color)
    {
        nint call = Loaded == 0 ? 0 : *(nint*)Loaded;
        if (call == 0)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ((delegate* unmanaged[Stdcall]<int, void>)call)(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}
