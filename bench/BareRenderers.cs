using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// What the bare loop draws one by one, taken from the engine's last frame: each renderer outside the static
/// batches and each mesh group, with the placement, colour, shader build and material values the engine drew
/// it with, and those of them that cast into the sun's maps.
/// </summary>
internal sealed class BareRenderers(ScenePass pass, BareMeshes meshes)
{
    /// <summary>The draws, in the engine's order: renderers, then groups. A list, so a frame walks it without allocating.</summary>
    public List<BareDraw> Draws { get; } = [];

    /// <summary>The renderers and opaque groups that cast, as the engine's depth pass chose them.</summary>
    public List<BareCaster> Casters { get; } = [];

    public void Sync(RenderScene scene)
    {
        Draws.Clear();
        Casters.Clear();
        foreach (var r in scene.Renderers)
        {
            if (r.IsBatched || r.DrawMesh is not { } data)
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            if (!r.IsGrouped)
            {
                var m = r.DrawMaterial;
                var c = m.Tint;
                var color = StaticBatches.ToColor(new RgbaColor(r.Color.R * c.R, r.Color.G * c.G, r.Color.B * c.B, r.Color.A * c.A));
                Draws.Add(new BareDraw(meshes.Upload(data), Matrix4x4.Transpose(world), color, m.Shader, pass.Reached(r, world), ShaderPrograms.HasRim(m), PropertiesOf(m), color.A < 255));
            }
            // A member of an opaque group casts with its group (below), as in the engine's depth pass.
            if (pass.Sun is { } sun && pass.Casters.Cast(r, sun, out bool resting))
            {
                Casters.Add(new BareCaster(meshes.Upload(data), Matrix4x4.Transpose(world), resting));
            }
        }
        SyncGroups(scene);
    }

    /// <summary>
    /// Each mesh group as the engine draws it: its merged mesh as it stands now (vertex colours, one call) at the
    /// group's placement, blended when any member is translucent; an opaque group casts as one mesh too.
    /// </summary>
    private void SyncGroups(RenderScene scene)
    {
        meshes.ReleaseGroups();
        foreach (var g in scene.Groups)
        {
            if (!g.IsActiveAndEnabled || g.VertexCount == 0 || g.Material is not { } m)
            {
                continue;
            }
            var mesh = meshes.UploadGroup(g);
            var world = g.Transform.LocalToWorld;
            var (centre, radius) = g.Bounds;
            bool reached = pass.Lights.PointCount > 0 && pass.Lights.Reaches(Vector3.Transform(centre, world), radius * ScenePass.MaxScale(world));
            Draws.Add(new BareDraw([mesh], Matrix4x4.Transpose(world), StaticBatches.ToColor(m.Tint), m.Shader, reached, ShaderPrograms.HasRim(m), PropertiesOf(m), g.IsTranslucent));
            if (pass.Sun is { } sun && pass.Casters.Cast(g, sun, out bool resting))
            {
                Casters.Add(new BareCaster([mesh], Matrix4x4.Transpose(world), resting));
            }
        }
    }

    private static (string, Vector4)[] PropertiesOf(RenderMaterial m)
    {
        var props = new (string, Vector4)[m.PropertyCount];
        for (int i = 0; i < props.Length; i++)
        {
            var p = m.GetProperty(i);
            props[i] = (p.Name, p.Value);
        }
        return props;
    }
}

/// <summary>One draw of a renderer or group: its meshes, placement (transposed for raylib), tint and how the engine shaded it.</summary>
internal sealed record BareDraw(Mesh[] Mesh, Matrix4x4 Matrix, Color Color, MaterialShader Kind, bool Reached, bool Rim, (string Name, Vector4 Value)[] Properties, bool Translucent);
