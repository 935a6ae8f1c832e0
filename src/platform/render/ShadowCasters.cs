using System.Numerics;
using System.Runtime.InteropServices;

namespace Rollout.Platform.Render;

/// <summary>
/// The sun's casters among the renderers drawn one by one (those not merged): which of them rest and
/// go into the still map with the level, and which move and go into the frame's map every frame.
/// </summary>
/// <remarks>
/// A renderer rests once its placement has not changed for <see cref="RestFrames"/> frames (a prop that is
/// never moved, a rider lying still); it moves again the frame its placement changes. Either change, and
/// any renderer coming or going, has the still map drawn again; a still map is cheap to keep and dear to
/// draw, so only what is moving now is drawn every frame, over a copy of it. An opaque <see cref="MeshGroup"/>
/// casts as one, its merged mesh in one draw; it moves while its placement or any member's does.
/// </remarks>
internal sealed class ShadowCasters(ScenePass pass)
{
    public const int RestFrames = 30;

    private readonly Dictionary<MeshRenderer, State> states = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshGroup, State> groupStates = new(ReferenceEqualityComparer.Instance);
    private int frame;
    private int rendererSetVersion = int.MinValue;

    /// <summary>Notes this frame's placements; true when the set of resting casters changed.</summary>
    public bool Update(RenderScene scene)
    {
        frame++;
        bool changed = false;
        if (rendererSetVersion != scene.RendererSetVersion)
        {
            rendererSetVersion = scene.RendererSetVersion;
            states.Clear();
            groupStates.Clear();
            changed = true;
        }
        var groups = scene.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (Casts(g, out _))
            {
                changed |= Note(ref CollectionsMarshal.GetValueRefOrAddDefault(groupStates, g, out bool known), known, g.Transform.LocalToWorld, g.PlacementVersion);
            }
        }
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r, out _))
            {
                continue;
            }
            changed |= Note(ref CollectionsMarshal.GetValueRefOrAddDefault(states, r, out bool known), known, r.Transform.LocalToWorld, 0);
        }
        return changed;
    }

    /// <summary>A caster's placement this frame; true when it went to rest or left it.</summary>
    private bool Note(ref State state, bool known, in Matrix4x4 world, int placement)
    {
        if (!known || state.World != world || state.Placement != placement)
        {
            bool wasResting = known && state.Resting;
            state = new State(world, frame, false, placement);
            return wasResting;
        }
        if (!state.Resting && frame - state.Since >= RestFrames)
        {
            state = state with { Resting = true };
            return true;
        }
        return false;
    }

    /// <summary>Draws the resting casters into the still map, begun by the caller.</summary>
    public void DrawResting(RenderScene scene, SunShadows sun) => DrawCasters(scene, sun, resting: true);

    /// <summary>Counts the moving casters and draws them into the frame's map (which is otherwise left as the still one).</summary>
    public void DrawMoving(RenderScene scene, SunShadows sun, int width, int height)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Casts(r, out var shape) && states.TryGetValue(r, out var state) && !state.Resting)
            {
                var (centre, radius) = Sphere(shape, state.World);
                sun.AddCaster(centre, radius);
            }
        }
        foreach (var (g, state) in groupStates)
        {
            if (!state.Resting && Casts(g, out _))
            {
                var (centre, radius) = Sphere(g, state.World);
                sun.AddCaster(centre, radius);
            }
        }
        if (sun.BeginMoving(width, height))
        {
            DrawCasters(scene, sun, resting: false);
            SunShadows.EndMap(width, height);
        }
    }

    private void DrawCasters(RenderScene scene, SunShadows sun, bool resting)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Casts(r, out var shape) && states.TryGetValue(r, out var state) && state.Resting == resting)
            {
                var (centre, radius) = Sphere(shape, state.World);
                if (sun.InStill(centre, radius))
                {
                    shape.Mesh!.Draw(sun.DepthMaterial, Matrix4x4.Transpose(state.World));
                }
            }
        }
        foreach (var (g, state) in groupStates)
        {
            if (state.Resting == resting && Casts(g, out var mesh))
            {
                var (centre, radius) = Sphere(g, state.World);
                if (sun.InStill(centre, radius))
                {
                    Raylib_cs.Raylib.DrawMesh(mesh, sun.DepthMaterial, Matrix4x4.Transpose(state.World));
                }
            }
        }
    }

    /// <summary>Whether the group <paramref name="g"/> cast into this frame's maps as one, and into which.</summary>
    public bool Cast(MeshGroup g, SunShadows sun, out bool resting)
    {
        resting = false;
        if (!Casts(g, out _) || !groupStates.TryGetValue(g, out var state))
        {
            return false;
        }
        resting = state.Resting;
        var (centre, radius) = Sphere(g, state.World);
        return sun.InStill(centre, radius);
    }

    /// <summary>An opaque group casts as one mesh; a translucent one leaves its opaque members to cast on their own.</summary>
    private bool Casts(MeshGroup g, out Raylib_cs.Mesh mesh)
    {
        mesh = default;
        return g.IsActiveAndEnabled && !g.IsTranslucent && g.Material is { } material && SunShadows.Casts(material, Data.RgbaColor.White)
            && pass.Groups.TryMesh(g, out mesh);
    }

    private static (Vector3 Centre, float Radius) Sphere(MeshGroup g, in Matrix4x4 world) =>
        (Vector3.Transform(g.Bounds.Centre, world), g.Bounds.Radius * ScenePass.MaxScale(world));

    /// <summary>Whether <paramref name="r"/> cast into this frame's maps, and into which (resting: the still one).</summary>
    public bool Cast(MeshRenderer r, SunShadows sun, out bool resting)
    {
        resting = false;
        if (!Casts(r, out var shape) || !states.TryGetValue(r, out var state))
        {
            return false;
        }
        resting = state.Resting;
        var (centre, radius) = Sphere(shape, state.World);
        return sun.InStill(centre, radius);
    }

    private bool Casts(MeshRenderer r, out ScenePass.DrawnShape shape)
    {
        shape = default;
        if (r.IsBatched || r.Group is { IsActiveAndEnabled: true, IsTranslucent: false } || !SunShadows.Casts(r.DrawMaterial, r.Color))
        {
            return false;
        }
        shape = pass.MeshOf(r);
        return shape.Mesh != null;
    }

    private static (Vector3 Centre, float Radius) Sphere(in ScenePass.DrawnShape shape, in Matrix4x4 world) =>
        (Vector3.Transform(shape.Centre, world), shape.Radius * ScenePass.MaxScale(world));

    private readonly record struct State(Matrix4x4 World, int Since, bool Resting, int Placement);
}
