using System.Runtime.CompilerServices;
using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>
/// What an engine's scene holds for drawing: the enabled cameras, mesh renderers, lights and particle
/// effects, in the order they were enabled. Components add and remove themselves as they are enabled
/// and disabled, so the renderer walks plain lists and a headless run keeps the same bookkeeping.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<Engine, RenderScene> scenes = new();

    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<MeshGroup> groups = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleEffect> particleEffects = [];

    public static RenderScene For(Engine engine) => scenes.GetValue(engine, static _ => new RenderScene());

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<MeshGroup> Groups => groups;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleEffect> ParticleEffects => particleEffects;

    /// <summary>Changes whenever the merged static geometry must be built again: a merged renderer came, went or changed.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Changes whenever a light comes or goes.</summary>
    public int LightSetVersion { get; private set; }

    /// <summary>Changes whenever a renderer comes or goes.</summary>
    public int RendererSetVersion { get; private set; }

    /// <summary>Whether the sun casts shadows where a window draws this engine's scenes (on unless the player turned them off).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The camera that draws the scene: the enabled one with the lowest depth, the first enabled on a tie.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best == null || c.Depth < best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>Particles alive in every enabled effect.</summary>
    public int LiveParticleCount
    {
        get
        {
            int total = 0;
            foreach (var e in particleEffects)
            {
                total += e.LiveCount;
            }
            return total;
        }
    }

    internal void Add(Camera c) => AddOnce(cameras, c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        AddOnce(renderers, r);
        RendererSetVersion++;
        // Renderers drawn one by one (a spawned effect, a ragdoll part) leave the merged meshes alone.
        if (r.IsBatched)
        {
            StaticVersion++;
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (renderers.Remove(r))
        {
            RendererSetVersion++;
            if (r.IsBatched)
            {
                StaticVersion++;
            }
        }
    }

    internal void Add(MeshGroup g) => AddOnce(groups, g);

    internal void Remove(MeshGroup g) => groups.Remove(g);

    internal void Add(Light l)
    {
        AddOnce(lights, l);
        LightSetVersion++;
    }

    internal void Remove(Light l)
    {
        if (lights.Remove(l))
        {
            LightSetVersion++;
        }
    }

    internal void Add(ParticleEffect e) => AddOnce(particleEffects, e);

    internal void Remove(ParticleEffect e) => particleEffects.Remove(e);

    /// <summary>A static renderer changed its look or its material: the merged meshes are rebuilt before the next draw.</summary>
    internal void InvalidateStatic() => StaticVersion++;

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
