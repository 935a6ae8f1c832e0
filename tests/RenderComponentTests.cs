/*
 * Checks the drawing components through their public state, without looking at pixels. Each test
 * builds its own RenderTestEngine, loads a scene from the fixture content or from JSON given in
 * the test, and then reads components, the scene's bookkeeping or the logged errors. Tests that
 * need only a few objects load a scene called Empty and add cameras or lamps from code. Frames are
 * run only where the outcome depends on them, as for particles, mesh errors and destroyed objects;
 * cameras, materials and lights otherwise answer at once.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The drawing components without a window: what scene files set on them, which camera draws,
/// where a world point lands on the screen, materials shared and owned, the lights the shaders get.
/// </summary>
public class RenderComponentTests
{
    [Fact]
    public void FixtureScene_BindsEveryDrawingComponent_FromData()
    {
        using var t = new RenderTestEngine();
        Assert.True(t.Load("RenderFixture"));

        var camera = t.Get<Camera>("Camera");
        Assert.Equal(50, camera.FieldOfView);
        Assert.Equal((0.3f, 300f), camera.ClipRange);
        Assert.Equal(CameraBackground.SolidColor, camera.Background);
        Assert.Equal(1, camera.Depth);
        Assert.Same(camera, t.Scene.MainCamera);

        var sun = t.Get<DirectionalLight>("Sun");
        Assert.Equal(0.9f, sun.Intensity);
        Assert.Equal(new RgbaColor(0.5f, 0.5f, 0.6f), sun.AmbientSky);
        Assert.Equal(6, t.Get<PointLight>("Lamp").Range);

        var ground = t.Get<MeshRenderer>("Level/Ground");
        Assert.True(ground.IsStatic);
        Assert.Equal(ShapeKind.Plane, ground.Shape.kind);
        Assert.Equal(new Vector3(40, 1, 40), ground.Shape.size);
        Assert.Equal(12, t.Get<MeshRenderer>("Level/Ramp").Shape.segments);

        var wall = t.Get<MeshRenderer>("Level/Wall");
        Assert.Equal(MaterialShader.Dissolve, wall.SharedMaterial.Shader);
        Assert.Equal(new Vector4(2, 0, 0, 0), wall.SharedMaterial.GetVector("_DissolveRadius"));
        Assert.False(t.Get<MeshRenderer>("Ball").IsStatic);
        Assert.Equal(new RgbaColor(0.9f, 0.2f, 0.2f), t.Get<MeshRenderer>("Ball").Color);
        // The ball sets a colour but names no material. It still reports the one default instance,
        // so the colour belongs to the renderer and does not turn the shared material into a copy.
        Assert.Same(RenderMaterial.Default, t.Get<MeshRenderer>("Ball").SharedMaterial);

        // Headless frames keep the bookkeeping: six renderers and lights registered, particles simulated.
        t.Frames(3);
        Assert.Equal(4, t.Scene.Renderers.Count);
        Assert.Equal(2, t.Scene.Lights.Count);
        Assert.Equal(20, t.Scene.LiveParticleCount);
        Assert.Empty(t.Errors);
    }

    public static TheoryData<string, string> BadSceneData => new()
    {
        { """{ "type": "MeshRenderer", "shape": { "kind": "Tube" } }""", "components[0].shape.kind: expected one of Box, Wedge" },
        { """{ "type": "MeshRenderer", "shape": { "kind": "Box", "radiuss": 1 } }""", "components[0].shape.radiuss: unknown field \"radiuss\" of ShapeDesc" },
        { """{ "type": "MeshRenderer", "color": "red" }""", "components[0].color: expected a colour" },
        { """{ "type": "Camera", "background": "Skybox" }""", "components[0].background: expected one of SolidColor, SkyGradient" },
        { """{ "type": "ParticleEffect", "burstCount": 2.5 }""", "components[0].burstCount: expected a whole number" },
        { """{ "type": "MeshRenderer", "material": "NoSuchMaterial" }""", "there is no asset named \"NoSuchMaterial\"" },
    };

    /// <summary>
    /// Each row pairs one component's JSON with text its error must contain. The path in the text
    /// counts from the object, so components[0] is the only component here. Misspelt fields, wrong
    /// types and fractions for whole numbers all have to stop the load, not fall back to a default.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSceneData))]
    public void BadComponentData_FailsTheLoad_NamingFileAndField(string component, string problem)
    {
        // The component is wrapped in a scene with a single object. The key is the scene's name
        // without an extension, while the error is expected to name Bad.json.
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Bad"] = """{ "objects": [ { "name": "Thing", "components": [ """ + component + """ ] } ] }""" });
        Assert.False(t.Load("Bad"));
        var error = Assert.Single(t.Errors);
        Assert.Contains("Bad.json", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Unlike a wrong field, a radius of 0 is readable data, so the load succeeds and the problem
    /// shows up only as a logged line and a renderer without a mesh.
    /// </summary>
    [Fact]
    public void ImpossibleShape_LogsOneLineNamingTheObject_AndDrawsNothing()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string>
        {
            ["Odd"] = """{ "objects": [ { "name": "Props", "children": [ { "name": "Ball", "components": [ { "type": "MeshRenderer", "shape": { "kind": "Sphere", "radius": 0 } } ] } ] } ] }""",
        });
        Assert.True(t.Load("Odd"));
        // More than one frame is run, so an error repeated on each frame would break the
        // single-error check below.
        t.Frames(2);
        var error = Assert.Single(t.Errors);
        Assert.Equal("MeshRenderer on scene \"Odd\", \"Props/Ball\": shape: Sphere: radius must be greater than 0", error);
        Assert.Null(t.Get<MeshRenderer>("Props/Ball").Mesh);
    }

    [Fact]
    public void MainCamera_IsTheEnabledOneWithTheLowestDepth()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var far = t.Engine.CreateObject("Far").AddComponent<Camera>();
        far.Depth = 5;
        var near = t.Engine.CreateObject("Near").AddComponent<Camera>();
        near.Depth = -1;
        // Depth -1 comes before depth 5, although the other camera was created first.
        Assert.Same(near, t.Scene.MainCamera);
        near.Enabled = false;
        Assert.Same(far, t.Scene.MainCamera);
        // A camera on an inactive object does not count, even though the component itself is still
        // enabled.
        far.SceneObject.SetActive(false);
        Assert.Null(t.Scene.MainCamera);
        // Enabled again before it is destroyed, so that the null below can only come from the
        // destruction. The check waits one frame after Destroy.
        near.Enabled = true;
        t.Engine.Destroy(near.SceneObject);
        t.Frames(1);
        Assert.Null(t.Scene.MainCamera);
    }

    /// <summary>The left-handed world on screen: looking along +z, +x is right and +y up.</summary>
    public static TheoryData<string, float, Vector3, float, float> Projections => new()
    {
        { "ahead lands in the middle", 0, new Vector3(0, 0, 10), 640, 360 },
        { "+x is on the right", 0, new Vector3(2, 0, 10), 640 + 2 / 10f * 360 / MathF.Tan(MathF.PI / 6), 360 },
        { "+y is up", 0, new Vector3(0, 2, 10), 640, 360 - 2 / 10f * 360 / MathF.Tan(MathF.PI / 6) },
        // A quarter turn about up faces +x; then world +z is on the left.
        { "turned to +x, +z is on the left", 90, new Vector3(10, 0, 2), 640 - 2 / 10f * 360 / MathF.Tan(MathF.PI / 6), 360 },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void WorldToScreenPoint_FollowsTheLeftHandedWorld(string name, float yaw, Vector3 world, float x, float y)
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var o = t.Engine.CreateObject("Camera");
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var camera = o.AddComponent<Camera>();
        // The angle is the vertical one: half of 720 pixels over tan 30° gives a scale of about
        // 623.5 pixels. A point 2 to the side at depth 10 therefore lands 0.2 × 623.5, about 124.7
        // pixels, from the middle, at x 764.7. Screen y grows downwards, so +y lands above the
        // middle at about 235.3.
        camera.FieldOfView = 60;
        var screen = camera.WorldToScreenPoint(world, new Vector2(1280, 720));
        Assert.True(MathF.Abs(screen.X - x) < 0.01f && MathF.Abs(screen.Y - y) < 0.01f, name + ": " + screen);
        // Z carries the distance along the view direction, which is 10 in each row, including the
        // turned camera, where it is measured along world x.
        Assert.Equal(10, screen.Z, 3);
        // The way back: a ray through the pixel just found has to point at the world point it came
        // from.
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y), new Vector2(1280, 720));
        Assert.Equal(0, Vector3.Distance(Vector3.Normalize(world - origin), direction), 4);
    }

    [Fact]
    public void OwnMaterial_IsACopy_ThatLeavesTheSharedOneAndTheBatchAlone()
    {
        using var t = new RenderTestEngine();
        t.Load("RenderFixture");
        var wall = t.Get<MeshRenderer>("Level/Wall");
        var shared = wall.SharedMaterial;
        Assert.True(wall.IsBatched);
        // Noted before Material is first read, because that read already makes the copy and takes
        // the wall out of the batch.
        int version = t.Scene.StaticVersion;

        var own = wall.Material;
        own.SetVector("_Position", new Vector4(1, 2, 3, 0));
        // Only the first read copies; later reads return the same material, so values set on it
        // are kept.
        Assert.Same(own, wall.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector4(1, 2, 3, 0), wall.DrawMaterial.GetVector("_Position"));
        Assert.False(shared.HasVector("_Position"));
        // The copy starts with the shared material's values, so _DissolveRadius is there without
        // being set again.
        Assert.Equal(shared.GetVector("_DissolveRadius"), own.GetVector("_DissolveRadius"));
        // A renderer with a material of its own draws by itself, so the merged meshes are rebuilt without it.
        Assert.False(wall.IsBatched);
        Assert.NotEqual(version, t.Scene.StaticVersion);

        // Destroying the copy puts the renderer back on the shared material and into the batch.
        own.Destroy();
        Assert.Same(shared, wall.DrawMaterial);
        Assert.True(wall.IsBatched);
        // This read makes a fresh copy, which is why it comes after the batch check: before it,
        // the wall would no longer be batched.
        Assert.NotSame(own, wall.Material);
    }

    [Fact]
    public void MaterialAsset_IsSharedByEveryRendererNamingIt()
    {
        using var t = new RenderTestEngine();
        t.Load("RenderFixture");
        var asset = t.Engine.Content.LoadAsset<MaterialAsset>("DissolveWall")!;
        // FromAsset has to return the same instance for the same asset, or renderers naming one
        // material would each get their own.
        Assert.Same(RenderMaterial.FromAsset(asset), t.Get<MeshRenderer>("Level/Wall").SharedMaterial);
        // 0xe0 is 224, so red and green are 224 / 255, about 0.878.
        Assert.Equal(new RgbaColor(0xe0 / 255f, 0xe0 / 255f, 1f), RenderMaterial.FromAsset(asset).Tint);
    }

    [Fact]
    public void Lights_NearestPointLightsShine_DarkOnesAreLeftOut()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        for (int i = 0; i < 7; i++)
        {
            var o = t.Engine.CreateObject("Lamp" + i);
            o.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            var lamp = o.AddComponent<PointLight>();
            lamp.Intensity = i == 1 ? 0 : 1;
        }
        var lights = new LightSet();
        // Seen from x = -1 the lamps at 0, 10, 20 and so on are 1, 11, 21 and so on away, so no
        // two tie. ViewVolume.Everything takes the view out of the question and leaves only
        // distance and intensity to choose by.
        lights.Gather(t.Scene.Lights, new Vector3(-1, 0, 0), ViewVolume.Everything);
        Assert.Equal(PointLight.MaxDrawn, lights.PointCount);
        // Lamp1 is dark: the four nearest that shine are 0, 2, 3 and 4.
        Assert.Equal([0f, 20, 30, 40], lights.PointPositions.Select(p => p.X));
        // Without a sun the scene still gets light from above.
        Assert.True(lights.SunDirection.Y < -0.5f);
        Assert.True(lights.SunColor.X > 0);

        t.Engine.CreateObject("Sun").AddComponent<DirectionalLight>().Intensity = 0.5f;
        // Gathering again into the same set replaces the earlier sun. An unturned light shines
        // along +z, and its intensity of 0.5 scales white to 0.5 in each channel.
        lights.Gather(t.Scene.Lights, Vector3.Zero, ViewVolume.Everything);
        Assert.Equal(Vector3.UnitZ, lights.SunDirection);
        Assert.Equal(new Vector3(0.5f), lights.SunColor);
    }

    /// <summary>
    /// A lamp counts when the sphere of its range reaches into the view. Behind the camera at z =
    /// -10, a range of 10.5 reaches z = 0.5, past the near plane at 0.1, while a range of 1 does
    /// not. At z = 400 a range of 50 ends at 350, beyond the far plane at 300. At x = 30, z = 10
    /// the side plane is about 13.8 away, so 22 reaches it and 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)]
    [InlineData(0, 0, -10, 10.5f, true)]
    [InlineData(0, 0, 400, 50, false)]
    [InlineData(30, 0, 10, 1, false)]
    [InlineData(30, 0, 10, 22, true)]
    [InlineData(0, -30, 10, 1, false)]
    public void PointLight_OutsideTheView_IsLeftOut(float x, float y, float z, float range, bool lit)
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var o = t.Engine.CreateObject("Lamp");
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.AddComponent<PointLight>().Range = range;
        // A camera at the origin looking along +z, 60 degrees high, 16:9, drawing 0.1 to 300.
        var view = new ViewVolume(Vector3.Zero, Quaternion.Identity, 60, 16 / 9f, 0.1f, 300);
        var lights = new LightSet();
        lights.Gather(t.Scene.Lights, Vector3.Zero, view);
        Assert.Equal(lit ? 1 : 0, lights.PointCount);
    }

    [Fact]
    public void LightIntensity_SetByAScript_IsNeverNegative()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var lamp = t.Engine.CreateObject("Lamp").AddComponent<PointLight>();
        lamp.Intensity = 3.5f;
        Assert.Equal(3.5f, lamp.Intensity);
        lamp.Intensity = -1;
        Assert.Equal(0, lamp.Intensity);
        // NaN needs a case of its own because every ordering comparison with it is false, so a
        // plain test for less than zero would let it through.
        lamp.Intensity = float.NaN;
        Assert.Equal(0, lamp.Intensity);
    }
}
