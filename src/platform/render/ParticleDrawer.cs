/*
 * Turns the live particles of the given effects into world-space quads, in one pass per Draw call.
 * Render state is changed only when the first effect with particles turns up and is put back after
 * the last, so a pass without particles leaves it alone. Each effect supplies its particles and,
 * through Look, their current colour and size; the camera's vectors orient the squares.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Draws every effect's particles as camera-facing squares through raylib's batch: one batch for all
/// particles, unlit, blended, without writing depth so that overlapping particles do not cut each other.
/// </summary>
internal static class ParticleDrawer
{
    public static int Draw(IReadOnlyList<ParticleEffect> effects, Vector3 cameraRight, Vector3 cameraUp)
    {
        int drawn = 0;
        bool begun = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            var particles = effect.Particles;
            if (particles.IsEmpty)
            {
                continue;
            }
            if (!begun)
            {
                // Flushes what was queued earlier: depth mask and culling act when a batch is
                // drawn, not when its vertices are added.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                begun = true;
            }
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in particles)
            {
                var (color, size) = effect.Look(p);
                if (size <= 0 || color.A <= 0)
                {
                    continue;
                }
                var c = StaticBatches.ToColor(color);
                // With unit camera vectors, a size of 0.1 reaches 0.05 to each side of the
                // position.
                Vector3 r = cameraRight * (size * 0.5f);
                Vector3 u = cameraUp * (size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.Position - r - u);
                Vertex(p.Position + r - u);
                Vertex(p.Position + r + u);
                Vertex(p.Position - r + u);
                drawn++;
            }
            Rlgl.End();
        }
        if (begun)
        {
            // The queued quads must be drawn before depth writes and culling come back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        return drawn;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
