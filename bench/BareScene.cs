using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Render;
using Rollout.Platform.UI;

namespace Rollout.Bench;

/// <summary>
/// The yardstick for a drawn scene: a bare Raylib-cs loop that draws what the engine drew, the same way.
/// It copies the engine's static batches into meshes of its own and uploads the other renderers' meshes
/// (<see cref="BareMeshes"/>), compiles the engine's shader sources itself (<see cref="BareShaders"/>), and
/// draws each mesh with the same shader build the engine chose for it (point lights only where they reach),
/// then the sky, the particles in one batch (<see cref="BareParticles"/>), and the UI's raylib calls as the
/// engine's UI pass recorded them (<see cref="BareUi"/>). Nothing of the engine runs in its frame: what the
/// engine spends above it is the engine's own cost (simulation, game logic, bookkeeping).
/// </summary>
/// <remarks>
/// <see cref="Sync"/>, between blocks of timed frames and not timed itself, takes the engine's latest
/// camera, lights, poses (<see cref="BareRenderers"/>), particles and UI, so both loops draw nearly the same picture.
/// </remarks>
internal sealed unsafe class BareScene : IDisposable
{
    private static readonly Matrix4x4 Mirror = Raymath.MatrixScale(1, 1, -1);

    private readonly Engine engine;
    private readonly List<UiDrawCommand> syncRecording = [];
    private readonly ScenePass pass;
    private readonly BareShadows shadows;
    private readonly BareShaders shaders;
    private readonly BareMeshes meshes = new();
    private readonly BareRenderers renderers;
    private readonly BareParticles particles = new();
    private readonly List<UiDrawCommand> ui = [];
    private Material material;
    private readonly Shader skyShader;
    private readonly SkyCover skyCover = new();
    private int frameLights;
    private Vector3 eye, target, up, right, cameraUp, forward;
    private float fov, near, far;
    private Color background, skyTop, skyBottom;
    private bool sky;

    public BareScene(Engine engine, WindowRenderer window)
    {
        this.engine = engine;
        pass = window.Pass;
        shadows = new BareShadows(pass.Compare);
        shaders = new BareShaders(pass, shadows);
        renderers = new BareRenderers(pass, meshes);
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

        if (meshes.CopyStatics(pass.Statics))
        {
            skyCover.SetOccluders(pass.Statics.Occluders);
            shadows.Invalidate();
        }
        renderers.Sync(scene);
        particles.Sync(scene.ParticleEffects);
        int triangles = 0;
        int calls = meshes.Statics.Count + (sky ? 1 : 0) + (particles.Count > 0 ? 1 : 0);
        foreach (var (mesh, _, _) in meshes.Statics)
        {
            triangles += mesh.TriangleCount;
        }
        foreach (var d in renderers.Draws)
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
            shadows.Draw(meshes.Statics, renderers.Casters);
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
                BareUi.Replay(c);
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
            shadows.Draw(meshes.Statics, renderers.Casters, redrawStill);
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
        shaders.SetFrame(MirrorZ(eye));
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
        var statics = meshes.Statics;
        var looks = meshes.StaticLooks;
        for (int i = 0; i < statics.Count && (Parts & BareParts.Statics) != 0; i++)
        {
            var (mesh, kind, reached) = statics[i];
            SetBlending(!looks[i].Opaque);
            material.Shader = ShaderFor(kind, reached, looks[i].Rim).Shader;
            material.Maps[0].Color = Color.White;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        foreach (var d in renderers.Draws)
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
        if (particles.Count > 0 && (Parts & BareParts.Particles) != 0)
        {
            particles.Draw(right, cameraUp);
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

    private BareShader ShaderFor(MaterialShader kind, bool reached, bool rim, bool translucent = false)
    {
        int lights = kind == MaterialShader.Unlit || !reached ? 0 : frameLights;
        // As the engine: see-through draws take no shadows.
        bool shadowed = shadows.On && kind != MaterialShader.Unlit && !translucent;
        return shaders.For(kind, lights, shadowed, rim, MirrorZ(eye));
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

    public void Dispose()
    {
        meshes.Dispose();
        shaders.Dispose();
        shadows.Dispose();
        Raylib.UnloadShader(skyShader);
        // The material's shader and shadow map were borrowed; give it raylib's default back so unloading frees only the material.
        material.Maps[1].Texture = default;
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
    }
}
