using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The sky gradient as a quad just inside the far plane, drawn after the opaque scene: the depth test
/// then skips every pixel the level already covers, which on a software renderer costs far less than
/// painting the whole screen first. It has a shader of its own that only passes the vertex colours on, and
/// is drawn with blending off: raylib's default shader would look up its white texture and blend at full
/// alpha for every sky pixel, to the same colours. Where the opaque scene surely hides it (<see cref="SkyCover"/>)
/// the quad is scissored away: it is rasterised only in the bands where it may show.
/// </summary>
internal sealed class SkyDrawer : IDisposable
{
    private readonly Shader shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);

    /// <summary>Draws the sky where <paramref name="cover"/> says it may show; the draw calls it took.</summary>
    public int Draw(Camera camera, int width, int height, SkyCover cover)
    {
        var t = camera.Transform;
        var (near, far) = camera.ClipRange;
        return Draw(shader, cover, t.Position, t.Right, t.Up, t.Forward, camera.FieldOfView, near, far, width, height,
            StaticBatches.ToColor(camera.SkyTop), StaticBatches.ToColor(camera.SkyBottom));
    }

    /// <summary>
    /// The quad just inside the far plane of a camera at <paramref name="eye"/> with these axes and vertical field of
    /// view (degrees), drawn where <paramref name="cover"/> says it may show; the draw calls it took. Also what the
    /// benchmark's bare loop draws, with a shader of its own from the same sources.
    /// </summary>
    internal static int Draw(Shader shader, SkyCover cover, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float fieldOfView, float near, float far, int width, int height, Color top, Color bottom)
    {
        float distance = far * 0.98f;
        float halfHeight = distance * MathF.Tan(fieldOfView * MathF.PI / 360f) * 1.02f;
        float halfWidth = halfHeight * width / Math.Max(1, height);
        var bands = cover.Find(eye, right, up, forward, fieldOfView, near, distance, width, height);
        Draw(shader, eye + forward * distance, right * halfWidth, up * halfHeight, top, bottom, bands, height);
        return bands.Count;
    }

    /// <summary>
    /// The quad itself, once per band of <paramref name="bands"/> (window pixels from the top left of a window
    /// <paramref name="height"/> high) with the scissor on it.
    /// </summary>
    private static void Draw(Shader shader, Vector3 centre, Vector3 right, Vector3 up, Color top, Color bottom, IReadOnlyList<SkyCover.Band> bands, int height)
    {
        if (bands.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Rlgl.EnableScissorTest();
        // The scissor counts the framebuffer's pixels, which a scaled display may have more of than the window's.
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        // By index: a walk over the interface would box the list's enumerator every frame.
        for (int i = 0; i < bands.Count; i++)
        {
            var band = bands[i];
            // The GL counts scissor rows from the bottom.
            int x0 = (int)MathF.Floor(band.X * scaleX);
            int x1 = (int)MathF.Ceiling((band.X + band.Width) * scaleX);
            int y0 = (int)MathF.Floor((height - band.Y - band.Height) * scaleY);
            int y1 = (int)MathF.Ceiling((height - band.Y) * scaleY);
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Vertex(centre - right - up);
            Vertex(centre + right - up);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Vertex(centre + right + up);
            Vertex(centre - right + up);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose() => Raylib.UnloadShader(shader);
}
