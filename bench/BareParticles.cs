using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// The particles of the engine's last frame, as the bare loop draws them: every visible particle's place,
/// colour and size taken at the sync, drawn as camera-facing quads in one batch, untextured and without
/// writing depth, the way the engine draws its particles.
/// </summary>
internal sealed class BareParticles
{
    private Vector3[] positions = new Vector3[256];
    private Color[] colors = new Color[256];
    private float[] sizes = new float[256];

    public int Count { get; private set; }

    public void Sync(IReadOnlyList<ParticleEffect> effects)
    {
        Count = 0;
        foreach (var effect in effects)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                var (look, size) = effect.Look(p);
                if (size <= 0 || look.A <= 0)
                {
                    continue;
                }
                if (Count == positions.Length)
                {
                    Array.Resize(ref positions, Count * 2);
                    Array.Resize(ref colors, Count * 2);
                    Array.Resize(ref sizes, Count * 2);
                }
                positions[Count] = p.Position;
                colors[Count] = StaticBatches.ToColor(look);
                sizes[Count] = size;
                Count++;
            }
        }
    }

    /// <summary>The quads, facing the camera along its <paramref name="right"/> and <paramref name="up"/>.</summary>
    public void Draw(Vector3 right, Vector3 up)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Count; i++)
        {
            Vector3 r = right * (sizes[i] * 0.5f);
            Vector3 u = up * (sizes[i] * 0.5f);
            var c = colors[i];
            var p = positions[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p - r - u);
            Vertex(p + r - u);
            Vertex(p + r + u);
            Vertex(p - r + u);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
