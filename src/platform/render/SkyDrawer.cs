using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The sky gradient as a quad just inside the far plane, drawn after the opaque scene: the depth test
/// then skips every pixel the level already covers, which on a software renderer costs far less than
/// painting the whole screen first.
/// </summary>
internal static class SkyDrawer
{
    public static void Draw(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var (_, far) = camera.ClipRange;
        float distance = far * 0.98f;
        float halfHeight = distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 1.02f;
        float halfWidth = halfHeight * width / Math.Max(1, height);
        Vector3 centre = t.Position + t.Forward * distance;
        Vector3 right = t.Right * halfWidth;
        Vector3 up = t.Up * halfHeight;
        var top = StaticBatches.ToColor(camera.SkyTop);
        var bottom = StaticBatches.ToColor(camera.SkyBottom);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Vertex(centre - right - up);
        Vertex(centre + right - up);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Vertex(centre + right + up);
        Vertex(centre - right + up);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
