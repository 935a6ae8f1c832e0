using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Depth comparison in the texture unit for the sun's shadow maps: a map set up this way answers a lookup
/// with how much of the 2x2 texels around the point lie farther from the sun than the receiver, weighted
/// bilinearly, in one filtered fetch; without it the shader fetches and compares the texels itself.
/// </summary>
/// <remarks>
/// raylib's GL layer sets a texture's wrap and filter but passes no other parameter on, so the comparison
/// mode is set with the GL's own <c>glTexParameteri</c>: the pointer raylib loaded for itself where its native
/// library exports it, else the entry the system's GL library exports (<see cref="GlEntryPoint"/>). Where neither
/// is found, <see cref="Find"/> gives null and the shaders compare as before.
/// </remarks>
internal sealed unsafe class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    private readonly delegate* unmanaged[Stdcall]<int, int, int, void> texParameteri;

    private DepthCompare(nint texParameteri) => this.texParameteri = (delegate* unmanaged[Stdcall]<int, int, int, void>)texParameteri;

    /// <summary>The comparison where this machine's libraries offer the call to set it up; null where not.</summary>
    public static DepthCompare? Find()
    {
        nint variable = GlEntryPoint.RaylibVariable("glTexParameteri");
        nint call = variable == 0 ? 0 : *(nint*)variable;
        if (call == 0)
        {
            call = GlEntryPoint.SystemExport("glTexParameteri");
        }
        return call == 0 ? null : new DepthCompare(call);
    }

    /// <summary>
    /// Makes <paramref name="depthTexture"/> compare a lookup's depth with its own; <paramref name="filtered"/>, the
    /// answers of the 2x2 texels around the point are weighted bilinearly, else the nearest texel's is taken.
    /// </summary>
    public void Enable(uint depthTexture, bool filtered)
    {
        Rlgl.EnableTexture(depthTexture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        // Lit where the receiver is no farther from the sun than what the map holds, as the shader's own test.
        texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        int filter = filtered ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MAG_FILTER, filter);
    }
}
