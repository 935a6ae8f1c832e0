using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Draws the 3D scene through one camera: the static batches, then every other opaque renderer and
/// mesh group at its placement, then the sky behind them, then the translucent ones without depth
/// writes (so whatever they stand in front of was drawn already and shows through), then the particles.
/// </summary>
/// <remarks>
/// Our world is left-handed and OpenGL's is right-handed. The view matrix mirrors z (the camera's
/// placement is mirrored to match), so a camera looking along +z sees +x on the right; models and
/// normals stay in world space, so lighting needs no conversion. The mirror turns front faces from
/// counter-clockwise to clockwise on screen, so while it is in effect the GPU culls what it calls
/// front faces; that holds for our meshes and raylib's shapes alike.
/// </remarks>
internal sealed class ScenePass : IDisposable
{
    private static readonly Matrix4x4 Mirror = Raymath.MatrixScale(1, 1, -1);

    private readonly ShaderPrograms programs;
    private readonly SkyDrawer sky = new();
    private readonly SkyCover skyCover = new();
    private int skyCoverBuilt = -1;
    private readonly ShadowCasters casters;
    private SunShadows? sun;
    private bool shadowsUnavailable;
    private readonly StaticBatches statics = new();
    private readonly MeshGroupDrawer groups = new();
    private readonly List<MeshRenderer> translucent = [];
    private readonly LightSet lights = new();
    private readonly Dictionary<ShapeKey, GpuMesh?> shapes = [];
    private readonly Dictionary<ShapeKey, (Vector3 Centre, float Radius)> shapeBounds = [];
    private readonly Dictionary<MeshRenderer, DrawnShape> rendererMeshes = new(ReferenceEqualityComparer.Instance);
    private int rendererMeshesVersion = int.MinValue;

    /// <param name="compareShadows">Let the sun's maps compare depths in the texture unit where this GL allows it (off: the shaders compare, as on GLs that do not).</param>
    public ScenePass(bool compareShadows = true)
    {
        Compare = compareShadows ? DepthCompare.Find() : null;
        programs = new ShaderPrograms(Compare != null);
        casters = new ShadowCasters(this);
    }

    /// <summary>How the sun's maps compare depths in the texture unit; null: the shaders compare themselves.</summary>
    internal DepthCompare? Compare { get; }

    public int LastDrawCalls { get; private set; }

    public int LastParticlesDrawn { get; private set; }

    public StaticBatches Statics => statics;

    /// <summary>The last frame's lights, as the shaders took them.</summary>
    public LightSet Lights => lights;

    /// <summary>Point lights of the shader build the last frame drew reached geometry with.</summary>
    public int FramePointLights => programs.FramePointLights;

    /// <summary>Triangles of the last frame's 3D scene: static batches and renderers (not particles or sky).</summary>
    public int LastTriangles { get; private set; }

    /// <summary>
    /// The frame's lights, the static merge and the sun's shadow maps, before <see cref="Draw"/>. Called
    /// before the window is cleared: a software renderer that switches to the shadow maps after the clear
    /// must store the cleared window and load it back, a whole frame's worth of memory traffic.
    /// </summary>
    public void Prepare(RenderScene scene, Camera camera, int width, int height)
    {
        Vector3 cameraPosition = camera.Transform.Position;
        var (near, far) = camera.ClipRange;
        float aspect = width / (float)Math.Max(1, height);
        var view = new ViewVolume(cameraPosition, camera.Transform.Rotation, camera.FieldOfView, aspect, near, far);
        lights.Gather(scene.Lights, cameraPosition, view);
        lights.SetFog(camera);
        programs.SetLights(lights, cameraPosition);
        statics.Refresh(scene);
        // Groups before the shadows: the sun draws a group's merged mesh, as it stands this frame.
        groups.Refresh(scene);
        FrameShadows = scene.Shadows && DrawShadows(scene, camera, aspect, width, height);
        programs.SetShadows(FrameShadows ? sun : null);
    }

    /// <summary>Whether this frame draws with the sun's shadows.</summary>
    internal bool FrameShadows { get; private set; }

    /// <summary>Which renderers drawn one by one cast, and into which map.</summary>
    internal ShadowCasters Casters => casters;

    /// <summary>The groups' meshes on the GPU.</summary>
    internal MeshGroupDrawer Groups => groups;

    /// <summary>The scene through <paramref name="camera"/>, as <see cref="Prepare"/> readied it this frame.</summary>
    public void Draw(RenderScene scene, Camera camera, int width, int height)
    {
        Transform3D(camera, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        statics.Draw(programs);
        int calls = statics.DrawCallCount;
        int triangles = statics.TriangleCount;
        if (rendererMeshesVersion != scene.RendererSetVersion)
        {
            // Forget renderers that left the scene; the shape meshes themselves stay for the next scene.
            rendererMeshes.Clear();
            rendererMeshesVersion = scene.RendererSetVersion;
        }
        // The groups were brought up to date in Prepare: a group that took a renderer this frame keeps it from drawing on its own.
        translucent.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsBatched || r.IsGrouped)
            {
                continue;
            }
            if (Multiply(r.Color, r.DrawMaterial.Tint).A < 1)
            {
                translucent.Add(r);
                continue;
            }
            DrawOne(r, ref calls, ref triangles);
        }
        SetBlending(false);
        groups.Draw(scene, programs, lights, translucent: false);
        calls += groups.DrawCallCount;
        triangles += groups.TriangleCount;

        SetBlending(true);
        if (camera.Background == CameraBackground.SkyGradient)
        {
            if (skyCoverBuilt != statics.RebuildCount)
            {
                skyCover.SetOccluders(statics.Occluders);
                skyCoverBuilt = statics.RebuildCount;
            }
            calls += sky.Draw(camera, width, height, skyCover);
        }

        // Translucent last, reading depth but not writing it, in the order they were enabled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var r in translucent)
        {
            DrawOne(r, ref calls, ref triangles);
        }
        SetBlending(true);
        int opaqueGroupCalls = groups.DrawCallCount;
        int opaqueGroupTriangles = groups.TriangleCount;
        groups.Draw(scene, programs, lights, translucent: true);
        calls += groups.DrawCallCount - opaqueGroupCalls;
        triangles += groups.TriangleCount - opaqueGroupTriangles;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        LastParticlesDrawn = ParticleDrawer.Draw(scene.ParticleEffects, camera.Transform.Right, camera.Transform.Up);
        if (LastParticlesDrawn > 0)
        {
            calls++;
        }
        LastDrawCalls = calls;
        LastTriangles = triangles;

        // 2D drawing after this expects raylib's usual culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void DrawOne(MeshRenderer r, ref int calls, ref int triangles)
    {
        var shape = MeshOf(r);
        if (shape.Mesh == null)
        {
            return;
        }
        Matrix4x4 world = r.Transform.LocalToWorld;
        var material = r.DrawMaterial;
        var color = StaticBatches.ToColor(Multiply(r.Color, material.Tint));
        bool seeThrough = color.A < 255;
        SetBlending(seeThrough);
        var program = programs.For(material, Reached(shape, world), receivesShadows: !seeThrough);
        program.Bind(material);
        program.SetDiffuse(color);
        shape.Mesh.Draw(program.Material, Matrix4x4.Transpose(world));
        calls += shape.Mesh.PartCount;
        triangles += shape.Mesh.TriangleCount;
    }

    /// <summary>
    /// The sun's depth pass, before the scene: the still map when the camera has moved a step, the moving
    /// casters over a copy of it every frame. False when shadows cannot be drawn here (no depth textures on this GL).
    /// </summary>
    private bool DrawShadows(RenderScene scene, Camera camera, float aspect, int width, int height)
    {
        if (sun == null)
        {
            if (shadowsUnavailable)
            {
                return false;
            }
            try
            {
                sun = new SunShadows(Compare);
            }
            catch (InvalidOperationException e)
            {
                shadowsUnavailable = true;
                Core.Log.Error("No sun shadows on this display: " + e.Message);
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        bool castersChanged = casters.Update(scene);
        if (sun.FitStill(statics, ViewSlice.Of(camera, aspect), camera.ShadowDistance, lights.SunDirection, castersChanged))
        {
            sun.BeginStill(statics);
            casters.DrawResting(scene, sun);
            SunShadows.EndMap(width, height);
        }
        casters.DrawMoving(scene, sun, width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        return true;
    }

    /// <summary>Projection and view for the camera; what <c>BeginMode3D</c> does, with our clip range and the mirror.</summary>
    private static void Transform3D(Camera camera, int width, int height)
    {
        var (near, far) = camera.ClipRange;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = width / (double)Math.Max(1, height);
        double top = near * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var t = camera.Transform;
        Vector3 eye = MirrorZ(t.Position);
        Vector3 target = MirrorZ(t.Position + t.Forward);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, MirrorZ(t.Up)));
        Rlgl.MultMatrixf(Mirror);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Whether this frame's point lights reach the renderer, and so which shader build draws it.</summary>
    internal bool Reached(MeshRenderer r, in Matrix4x4 world) => Reached(MeshOf(r), world);

    private bool Reached(in DrawnShape shape, in Matrix4x4 world) =>
        lights.PointCount > 0 && lights.Reaches(Vector3.Transform(shape.Centre, world), shape.Radius * MaxScale(world));

    internal DrawnShape MeshOf(MeshRenderer r)
    {
        if (rendererMeshes.TryGetValue(r, out var known) && known.ShapeVersion == r.ShapeVersion)
        {
            return known;
        }
        var key = ShapeKey.Of(ShapeDetail.ForDrawing(r.Shape));
        if (!shapes.TryGetValue(key, out var mesh))
        {
            var data = r.DrawMesh;
            mesh = data == null ? null : GpuMesh.Upload(data);
            shapes[key] = mesh;
            var (min, max) = data?.Bounds() ?? default;
            shapeBounds[key] = ((min + max) / 2, Vector3.Distance(min, max) / 2);
        }
        var (centre, radius) = shapeBounds[key];
        var drawn = new DrawnShape(mesh, r.ShapeVersion, centre, radius);
        rendererMeshes[r] = drawn;
        return drawn;
    }

    /// <summary>The largest stretch of a placement's axes, to bound a scaled sphere.</summary>
    internal static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>A renderer's uploaded mesh and the sphere around it in its own space.</summary>
    internal readonly record struct DrawnShape(GpuMesh? Mesh, int ShapeVersion, Vector3 Centre, float Radius);

    private static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Blending on for what lets the scene through (a translucent colour), off for the opaque rest: raylib
    /// leaves it on, and a software renderer then reads back and mixes every pixel it draws, even at full alpha.
    /// </summary>
    internal static void SetBlending(bool on)
    {
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private static Data.RgbaColor Multiply(Data.RgbaColor a, Data.RgbaColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Where the sky was left to show: the bands of the last frame, and the occluders tried.</summary>
    internal SkyCover SkyCover => skyCover;

    /// <summary>The sun's shadow maps, once a frame has drawn with shadows on.</summary>
    internal SunShadows? Sun => sun;

    public void Dispose()
    {
        sun?.Dispose();
        statics.Dispose();
        groups.Dispose();
        foreach (var mesh in shapes.Values)
        {
            mesh?.Dispose();
        }
        shapes.Clear();
        programs.Dispose();
        sky.Dispose();
    }
}
