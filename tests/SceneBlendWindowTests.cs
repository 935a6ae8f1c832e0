/*
 * Renders one small lit scene into a hidden window and judges it by single pixels of saved
 * screenshots. Each sampled point is given in world space and projected to a pixel by hand, which
 * works because the camera is never moved or turned after it is created. The first screenshot
 * serves both the blending check and the rim check; the second is taken after the rim is set to
 * zero, so the sphere is compared with itself.
 */
using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// What the drawing leaves out for speed must never show: opaque geometry is drawn without blending and
/// without the rim term, so a translucent static piece must still let the wall behind it through, and a
/// material with a rim must still get it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SceneBlendWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void TranslucentStatics_StillBlend_AndRimMaterials_KeepTheirRim()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var red = new RgbaColor(0.9f, 0.1f, 0.1f);
        var blue = new RgbaColor(0.1f, 0.2f, 0.9f);
        var grey = new RgbaColor(0.5f, 0.5f, 0.5f);
        Add(t.Engine, "Wall", new Vector3(0, 0, 12), new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(30, 20, 0.5f) }, red, true);
        // The line of sight through this piece's centre meets the wall at about (-3, 2, 12), well
        // inside its 30 by 20 face. Before lighting, half blue over red gives a red of 0.5 × 0.1 +
        // 0.5 × 0.9 = 0.5, against 0.1 for the solid twin.
        Add(t.Engine, "SeeThrough", new Vector3(-1.5f, 1, 6), new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(2, 1.5f, 0.1f) }, blue with { A = 0.5f }, true);
        Add(t.Engine, "Solid", new Vector3(1.5f, 1, 6), new ShapeDesc { kind = ShapeKind.Box, size = new Vector3(2, 1.5f, 0.1f) }, blue, true);
        var rimmed = Add(t.Engine, "Rimmed", new Vector3(1.5f, -1.2f, 6), new ShapeDesc { kind = ShapeKind.Sphere, radius = 0.8f }, grey, false);
        var rim = new RenderMaterial("Rim");
        rim.SetVector("_Rim", new Vector4(1, 1, 1, 1));
        rimmed.SharedMaterial = rim;
        t.Engine.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        var camera = t.Engine.CreateObject("Camera").AddComponent<Camera>();

        using var window = HiddenWindow.Attach(t.Engine, Width, Height);
        t.Frames(3);
        Color[] Shot()
        {
            // A fresh name for each shot keeps runs from overwriting each other's file in the
            // shared temp folder; the finally block deletes it even when saving or reading fails.
            string file = Path.Combine(Path.GetTempPath(), "rollout-blend-" + Guid.NewGuid().ToString("N") + ".png");
            try
            {
                Assert.True(window.SaveScreenshot(file));
                return WindowSmokeTests.ReadPixels(file, out _, out _);
            }
            finally
            {
                File.Delete(file);
            }
        }
        // Pinhole projection for a camera at the origin looking along +z, with a vertical field of
        // view in degrees. At 60 degrees the focal length would be about 312 pixels, so (-1.5, 1,
        // 6) lands on pixel (242, 128). Y is subtracted because pixel rows count downwards.
        Color At(Color[] pixels, Vector3 world)
        {
            float focal = Height / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            int x = (int)(Width / 2f + world.X / world.Z * focal);
            int y = (int)(Height / 2f - world.Y / world.Z * focal);
            return pixels[y * Width + x];
        }
        var withRim = Shot();
        var through = At(withRim, new Vector3(-1.5f, 1, 6));
        var solid = At(withRim, new Vector3(1.5f, 1, 6));
        Assert.True(through.R > solid.R + 40, $"the translucent piece hides the red wall: {through} against the solid {solid}");
        // Near the sphere's outline, where the rim is strongest; then the same sphere with the rim turned off.
        var edge = new Vector3(1.5f - 0.72f, -1.2f, 6);
        var rimmedEdge = At(withRim, edge);
        // The renderer holds this same material object, so changing it here reaches the sphere
        // without assigning it again.
        rim.SetVector("_Rim", Vector4.Zero);
        t.Frames(1);
        var plainEdge = At(Shot(), edge);
        Assert.True(WindowSmokeTests.Luminance(rimmedEdge) > WindowSmokeTests.Luminance(plainEdge) + 20, $"no rim: {rimmedEdge} against {plainEdge} without it");
        Assert.Empty(t.Errors);
    }

    private static MeshRenderer Add(Engine engine, string name, Vector3 position, ShapeDesc shape, RgbaColor color, bool isStatic)
    {
        var o = engine.CreateObject(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.IsStatic = isStatic;
        return r;
    }
}
