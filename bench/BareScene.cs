using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;
using Rollout.Platform.UI;
using RlTransform = Rollout.Platform.Core.Transform;

namespace Rollout.Bench;

/// <summary>
/// The yardstick for a drawn scene: a bare Raylib-cs loop that draws what the engine drew, the same way.
/// It copies the engine's static batches into meshes of its own, uploads the other renderers' meshes,
/// compiles the engine's shader sources itself, and draws each mesh with the same shader build the engine
/// chose for it (point lights only where they reach), then the sky, the particles in one batch, and the
/// UI's raylib calls as the engine's UI pass recorded them. Nothing of the engine runs in its frame: what
/// the engine spends above it is the engine's own cost (simulation, game logic, bookkeeping).
/// </summary>
/// <remarks>
/// <see cref="Sync"/>, between blocks of timed frames and not timed itself, takes the engine's latest
/// camera, lights, poses, particles and UI, so both loops draw nearly the same picture.
/// </remarks>
internal sealed unsafe class BareScene : IDisposable
{
    private static readonly Matrix4x4 Mirror = Raymath.MatrixScale(1, 1, -1);

    private readonly Engine engine;
    private readonly List<UiDrawCommand> syncRecording = [];
    private readonly ScenePass pass;
    private readonly Dictionary<(MaterialShader, int, bool, bool), BareShader> shaders = [];
    private readonly BareShadows shadows;
    private readonly List<BareCaster> casters = [];
    private readonly List<(Mesh Mesh, MaterialShader Kind, bool Reached)> statics = [];

    // Beside each static mesh: whether its material has a rim, and whether it is opaque (drawn without blending).
    private readonly List<(bool Rim, bool Opaque)> staticLooks = [];
    private readonly Dictionary<MeshData, Mesh[]> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> groupMeshes = [];
    private readonly List<Dynamic> dynamics = [];
    private readonly List<UiDrawCommand> ui = [];
    private Material material;
    private readonly Shader skyShader;
    private readonly SkyCover skyCover = new();
    private int staticsBuilt = -1;
    private int frameLights;
    private Vector3 eye, target, up, right, cameraUp, forward;
    private float fov, near, far;
    private Color background, skyTop, skyBottom;
    private bool sky;
    private Vector3[] particlePositions = new Vector3[256];
    private Color[] particleColors = new Color[256];
    private float[] particleSizes = new float[256];
    private int particles;

    public BareScene(Engine engine, WindowRenderer window)
    {
        this.engine = engine;
        pass = window.Pass;
        shadows = new BareShadows(pass.Compare);
        material = Raylib.LoadMaterialDefault();
        skyShader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
    }

    /// <summary>Triangles the last frame drew (static batches and renderers).</summary>
    public int Triangles { get; private set; }

    /// <summary>Raylib draw calls of the 3D part: mesh parts, the sky and the particles' batch.</summary>
    public int DrawCalls { get; private set; }

    public int UiCommands => ui.Count;

    /// <summary>Drawn after the UI calls: a fixture's own raylib overlay.</summary>
    public Action? Overlay { get; init; }

    /// <summary>What a frame draws besides clearing and presenting: all of it unless a breakdown asks for less.</summary>
    public BareParts Parts { get; set; } = BareParts.All;

    /// <summary>Runs one more engine frame (not timed), recording its UI calls, and takes that frame's picture.</summary>
    public void SyncWithNextEngineFrame()
    {
        syncRecording.Clear();
        var ui = engine.Ui as UiSystem;
        if (ui != null)
        {
            ui.Recorder = syncRecording;
        }
        engine.RunFrame();
        if (ui != null)
        {
            ui.Recorder = null;
        }
        Sync(syncRecording);
    }

    /// <summary>Takes the engine's latest picture: camera, lights, poses, particles and the recorded UI calls.</summary>
    public void Sync(List<UiDrawCommand> recordedUi)
    {
        var scene = RenderScene.For(engine);
        var camera = scene.MainCamera;
        ui.Clear();
        ui.AddRange(recordedUi);
        if (camera == null)
        {
            sky = false;
            background = Color.Black;
            fov = 0;
            return;
        }
        var t = camera.Transform;
        eye = MirrorZ(t.Position);
        target = MirrorZ(t.Position + t.Forward);
        up = MirrorZ(t.Up);
        right = t.Right;
        cameraUp = t.Up;
        forward = t.Forward;
        fov = camera.FieldOfView;
        (near, far) = camera.ClipRange;
        sky = camera.Background == CameraBackground.SkyGradient;
        background = StaticBatches.ToColor(sky ? camera.SkyBottom : camera.ClearColor);
        skyTop = StaticBatches.ToColor(camera.SkyTop);
        skyBottom = StaticBatches.ToColor(camera.SkyBottom);
        frameLights = pass.FramePointLights;
        shadows.Sync(pass.Sun, pass.FrameShadows);

        if (staticsBuilt != pass.Statics.RebuildCount)
        {
            CopyStatics();
        }
        dynamics.Clear();
        casters.Clear();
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
                dynamics.Add(new Dynamic(Upload(data), Matrix4x4.Transpose(world), color, m.Shader, pass.Reached(r, world), ShaderPrograms.HasRim(m), PropertiesOf(m), color.A < 255));
            }
            // A member of an opaque group casts with its group (below), as in the engine's depth pass.
            if (pass.Sun is { } sun && pass.Casters.Cast(r, sun, out bool resting))
            {
                casters.Add(new BareCaster(Upload(data), Matrix4x4.Transpose(world), resting));
            }
        }
        SyncGroups(scene);
        particles = 0;
        foreach (var effect in scene.ParticleEffects)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                var (look, size) = effect.Look(p);
                if (size <= 0 || look.A <= 0)
                {
                    continue;
                }
                if (particles == particlePositions.Length)
                {
                    Array.Resize(ref particlePositions, particles * 2);
                    Array.Resize(ref particleColors, particles * 2);
                    Array.Resize(ref particleSizes, particles * 2);
                }
                particlePositions[particles] = p.Position;
                particleColors[particles] = StaticBatches.ToColor(look);
                particleSizes[particles] = size;
                particles++;
            }
        }
        int triangles = 0;
        int calls = statics.Count + (sky ? 1 : 0) + (particles > 0 ? 1 : 0);
        foreach (var (mesh, _, _) in statics)
        {
            triangles += mesh.TriangleCount;
        }
        foreach (var d in dynamics)
        {
            calls += d.Mesh.Length;
            foreach (var part in d.Mesh)
            {
                triangles += part.TriangleCount;
            }
        }
        Triangles = triangles;
        DrawCalls = calls;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        if (fov > 0 && shadows.On && (Parts & BareParts.Shadows) != 0)
        {
            // Before the clear, as the engine does it.
            shadows.Draw(statics, casters);
        }
        WindowClear.Clear(background);
        if (fov > 0 && (Parts & BareParts.Scene) != 0)
        {
            Draw3D();
        }
        if ((Parts & BareParts.Ui) != 0)
        {
            foreach (var c in ui)
            {
                Replay(c);
            }
        }
        Overlay?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>A frame of the sun's depth pass alone (the still map drawn again if <paramref name="redrawStill"/>), then the clear and the present.</summary>
    public void ShadowFrame(bool redrawStill)
    {
        Raylib.BeginDrawing();
        if (shadows.On)
        {
            shadows.Draw(statics, casters, redrawStill);
        }
        WindowClear.Clear(background);
        Raylib.EndDrawing();
    }

    /// <summary>The floor under <see cref="ShadowFrame"/>: the clear and the present only.</summary>
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        WindowClear.Clear(background);
        Raylib.EndDrawing();
    }

    /// <summary>Whether the engine's last frame, and so this loop's, drew with the sun's shadows.</summary>
    public bool Shadows => shadows.On;

    private void Draw3D()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(fov * Math.PI / 360.0);
        double rightEdge = top * width / Math.Max(1, height);
        Rlgl.Frustum(-rightEdge, rightEdge, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.MultMatrixf(Mirror);
        Rlgl.EnableDepthTest();
        foreach (var shader in shaders.Values)
        {
            shader.SetLights(pass.Lights, MirrorZ(eye));
            shader.SetShadows(shadows);
        }
        if (shadows.On)
        {
            material.Maps[1].Texture = new Texture2D { Id = shadows.Texture, Width = SunShadows.Texels, Height = SunShadows.Texels, Mipmaps = 1 };
        }
        else
        {
            material.Maps[1].Texture = default;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (int i = 0; i < statics.Count && (Parts & BareParts.Statics) != 0; i++)
        {
            var (mesh, kind, reached) = statics[i];
            SetBlending(!staticLooks[i].Opaque);
            material.Shader = ShaderFor(kind, reached, staticLooks[i].Rim).Shader;
            material.Maps[0].Color = Color.White;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        foreach (var d in dynamics)
        {
            if ((Parts & BareParts.Renderers) == 0)
            {
                break;
            }
            SetBlending(d.Translucent);
            var shader = ShaderFor(d.Kind, d.Reached, d.Rim, d.Translucent);
            shader.SetProperties(d.Properties);
            material.Shader = shader.Shader;
            material.Maps[0].Color = d.Color;
            foreach (var part in d.Mesh)
            {
                Raylib.DrawMesh(part, material, d.Matrix);
            }
        }
        SetBlending(true);
        if (sky && (Parts & BareParts.Sky) != 0)
        {
            DrawSky(width, height);
        }
        if (particles > 0 && (Parts & BareParts.Particles) != 0)
        {
            DrawParticles();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void DrawSky(int width, int height)
    {
        // As the engine: only where the opaque scene may leave the sky showing.
        SkyDrawer.Draw(skyShader, skyCover, MirrorZ(eye), right, cameraUp, forward, fov, near, far, width, height, skyTop, skyBottom);
    }

    private void DrawParticles()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles; i++)
        {
            Vector3 r = right * (particleSizes[i] * 0.5f);
            Vector3 u = cameraUp * (particleSizes[i] * 0.5f);
            var c = particleColors[i];
            var p = particlePositions[i];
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

    private static void Replay(in UiDrawCommand c)
    {
        switch (c.Kind)
        {
            case UiDrawKind.Rectangle:
                Raylib.DrawRectangleRec(c.Target, c.Color);
                break;
            case UiDrawKind.Rounded:
                Raylib.DrawRectangleRounded(c.Target, c.Size, 8, c.Color);
                break;
            case UiDrawKind.Outline:
                Raylib.DrawRectangleLinesEx(c.Target, c.Size, c.Color);
                break;
            case UiDrawKind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, Vector2.Zero, 0f, c.Color);
                break;
            case UiDrawKind.Composite:
                // The engine's composite of a label (made when its text settled, as the engine does once): one quad.
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, Vector2.Zero, 0f, c.Color);
                Raylib.EndBlendMode();
                break;
            case UiDrawKind.Text:
                fixed (byte* text = c.Text)
                {
                    Raylib.DrawTextEx(c.Font, (sbyte*)text, new Vector2(c.Target.X, c.Target.Y), c.Size, 0f, c.Color);
                }
                break;
        }
    }

    private void CopyStatics()
    {
        foreach (var (mesh, _, _) in statics)
        {
            Raylib.UnloadMesh(mesh);
        }
        statics.Clear();
        staticLooks.Clear();
        foreach (var batch in pass.Statics.Batches)
        {
            for (int i = 0; i < batch.Mesh.PartCount; i++)
            {
                var source = batch.Mesh.Part(i);
                var copy = new Mesh(source.VertexCount, source.TriangleCount);
                copy.AllocVertices();
                copy.AllocNormals();
                copy.AllocColors();
                copy.AllocIndices();
                source.VerticesAs<Vector3>().CopyTo(copy.VerticesAs<Vector3>());
                source.NormalsAs<Vector3>().CopyTo(copy.NormalsAs<Vector3>());
                source.ColorsAs<Color>().CopyTo(copy.ColorsAs<Color>());
                source.IndicesAs<ushort>().CopyTo(copy.IndicesAs<ushort>());
                Raylib.UploadMesh(ref copy, false);
                statics.Add((copy, batch.Material.Shader, batch.Reached));
                staticLooks.Add((ShaderPrograms.HasRim(batch.Material), batch.Opaque));
            }
        }
        staticsBuilt = pass.Statics.RebuildCount;
        skyCover.SetOccluders(pass.Statics.Occluders);
        shadows.Invalidate();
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

    /// <summary>
    /// Each mesh group as the engine draws it: its merged mesh as it stands now (vertex colours, one call) at the
    /// group's placement, blended when any member is translucent; an opaque group casts as one mesh too.
    /// </summary>
    private void SyncGroups(RenderScene scene)
    {
        foreach (var mesh in groupMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        groupMeshes.Clear();
        foreach (var g in scene.Groups)
        {
            if (!g.IsActiveAndEnabled || g.VertexCount == 0 || g.Material is not { } m)
            {
                continue;
            }
            var mesh = MeshGroupDrawer.Upload(g, dynamic: false);
            groupMeshes.Add(mesh);
            var world = g.Transform.LocalToWorld;
            var (centre, radius) = g.Bounds;
            bool reached = pass.Lights.PointCount > 0 && pass.Lights.Reaches(Vector3.Transform(centre, world), radius * ScenePass.MaxScale(world));
            dynamics.Add(new Dynamic([mesh], Matrix4x4.Transpose(world), StaticBatches.ToColor(m.Tint), m.Shader, reached, ShaderPrograms.HasRim(m), PropertiesOf(m), g.IsTranslucent));
            if (pass.Sun is { } sun && pass.Casters.Cast(g, sun, out bool resting))
            {
                casters.Add(new BareCaster([mesh], Matrix4x4.Transpose(world), resting));
            }
        }
    }

    private Mesh[] Upload(MeshData data)
    {
        if (uploaded.TryGetValue(data, out var known))
        {
            return known;
        }
        // Small meshes only (the renderers drawn one by one): one part each.
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        var indices = mesh.IndicesAs<ushort>();
        for (int k = 0; k < data.Indices.Length; k++)
        {
            indices[k] = (ushort)data.Indices[k];
        }
        Raylib.UploadMesh(ref mesh, false);
        Mesh[] parts = [mesh];
        uploaded[data] = parts;
        return parts;
    }

    private BareShader ShaderFor(MaterialShader kind, bool reached, bool rim, bool translucent = false)
    {
        int lights = kind == MaterialShader.Unlit || !reached ? 0 : frameLights;
        // As the engine: see-through draws take no shadows.
        bool shadowed = shadows.On && kind != MaterialShader.Unlit && !translucent;
        if (!shaders.TryGetValue((kind, lights, shadowed, rim), out var shader))
        {
            shader = new BareShader(kind, lights, shadowed, rim, pass.Compare != null);
            shader.SetLights(pass.Lights, MirrorZ(eye));
            shader.SetShadows(shadows);
            shaders[(kind, lights, shadowed, rim)] = shader;
        }
        return shader;
    }

    private static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void SetBlending(bool on)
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

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        foreach (var (mesh, _, _) in statics)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var mesh in groupMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var parts in uploaded.Values)
        {
            foreach (var m in parts)
            {
                Raylib.UnloadMesh(m);
            }
        }
        foreach (var s in shaders.Values)
        {
            Raylib.UnloadShader(s.Shader);
        }
        shadows.Dispose();
        Raylib.UnloadShader(skyShader);
        // The material's shader and shadow map were borrowed; give it raylib's default back so unloading frees only the material.
        material.Maps[1].Texture = default;
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
    }

    private sealed record Dynamic(Mesh[] Mesh, Matrix4x4 Matrix, Color Color, MaterialShader Kind, bool Reached, bool Rim, (string Name, Vector4 Value)[] Properties, bool Translucent);

    /// <summary>One build of a material shader, compiled from the engine's sources, with its uniforms by name.</summary>
    private sealed class BareShader
    {
        private readonly int pointLights;
        private readonly Dictionary<string, int> locations = [];

        private readonly bool shadowed;

        public BareShader(MaterialShader kind, int pointLights, bool shadowed, bool rim, bool compare)
        {
            this.pointLights = pointLights;
            this.shadowed = shadowed;
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(kind, pointLights, shadowed, rim), ShaderSources.Fragment(kind, pointLights, shadowed, compare));
            if (shadowed)
            {
                // The material's second map is bound to slot 1 at each draw.
                Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Location("shadowMap");
            }
        }

        public void SetShadows(BareShadows sun)
        {
            if (!shadowed)
            {
                return;
            }
            Raylib.SetShaderValueMatrix(Shader, Location("shadowMatrix"), sun.ReceiverMatrix);
            SetVec4("shadowParams", sun.Params);
            SetVec4("shadowTexel", sun.Texel);
        }

        private void SetVec4(string name, Vector4 value)
        {
            int at = Location(name);
            if (at >= 0)
            {
                Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
            }
        }

        public Shader Shader { get; }

        public void SetLights(LightSet lights, Vector3 viewPosition)
        {
            Set("sunDirection", lights.SunDirection);
            Set("sunColor", lights.SunColor);
            Set("ambientSky", lights.AmbientSky);
            Set("ambientGround", lights.AmbientGround);
            Set("viewPosition", viewPosition);
            if (Location("fogColor") is var fog and >= 0)
            {
                Raylib.SetShaderValue(Shader, fog, lights.Fog, ShaderUniformDataType.Vec4);
            }
            if (pointLights > 0)
            {
                fixed (Vector4* positions = lights.PointPositions)
                fixed (Vector4* colors = lights.PointColors)
                {
                    Raylib.SetShaderValueV(Shader, Location("pointLightPositions"), positions, ShaderUniformDataType.Vec4, pointLights);
                    Raylib.SetShaderValueV(Shader, Location("pointLightColors"), colors, ShaderUniformDataType.Vec4, pointLights);
                }
            }
        }

        public void SetProperties((string Name, Vector4 Value)[] properties)
        {
            foreach (var (name, value) in properties)
            {
                int at = Location(name);
                if (at >= 0)
                {
                    Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
                }
            }
        }

        private void Set(string name, Vector3 value)
        {
            int at = Location(name);
            if (at >= 0)
            {
                Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec3);
            }
        }

        private int Location(string name)
        {
            if (!locations.TryGetValue(name, out int at))
            {
                at = Raylib.GetShaderLocation(Shader, name);
                locations[name] = at;
            }
            return at;
        }
    }
}

/// <summary>The parts of a bare frame, for taking one apart.</summary>
[Flags]
internal enum BareParts
{
    None = 0,
    Statics = 1,
    Renderers = 2,
    Sky = 4,
    Particles = 8,
    Shadows = 32,
    Scene = Shadows | Statics | Renderers | Sky | Particles,
    Ui = 16,
    All = Scene | Ui,
}
