using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The sky gradient as a quad just inside the far plane, drawn after the opaque scene: the depth test
/// then skips every pixel the level already covers, which on a software renderer costs far less than
/// painting the whole screen first. It has a shader of its own that only passes the vertex colours on, and
/// is drawn with blending off: raylib's default shader would look up its white texture and blend at full
/// alpha for every sky pixel, to the same colours.
/// </summary>
internal sealed class SkyDrawer : IDisposable
{
    private readonly Shader shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);

    public void Draw(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var (_, far) = camera.ClipRange;
        float distance = far * 0.98f;
        float halfHeight = distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 1.02f;
        float halfWidth = halfHeight * width / Math.Max(1, height);
        Vector3 centre = t.Position + t.Forward * distance;
        Vector3 right = t.Right * halfWidth;
        Vector3 up = t.Up * halfHeight;
        Draw(shader, centre, right, up, StaticBatches.ToColor(camera.SkyTop), StaticBatches.ToColor(camera.SkyBottom));
    }

    /// <summary>The quad itself: also what the benchmark's bare loop draws, with a shader of its own from the same sources.</summary>
    internal static void Draw(Shader shader, Vector3 centre, Vector3 right, Vector3 up, Color top, Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Vertex(centre - right - up);
        Vertex(centre + right - up);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Vertex(centre + right + up);
        Vertex(centre - right + up);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose() => Raylib.UnloadShader(shader);
}
