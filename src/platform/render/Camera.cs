using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

public enum CameraBackground
{
    SolidColor,
    SkyGradient,
}

/// <summary>
/// A perspective camera placed by its object's transform: it looks along the object's forward (+z)
/// with the object's up as up, and +x on the right of the screen.
/// </summary>
public sealed class Camera : Component
{
    [SceneField("Vertical field of view in degrees.")]
    private float fieldOfView = 60f;

    [SceneField("Nearest distance drawn.")]
    private float nearClip = 0.1f;

    [SceneField("Farthest distance drawn.")]
    private float farClip = 1000f;

    [SceneField]
    private CameraBackground background = CameraBackground.SkyGradient;

    [SceneField("Background of a solid-colour camera.")]
    private RgbaColor clearColor = new(0.45f, 0.55f, 0.65f);

    [SceneField("Sky colour at the top of the screen.")]
    private RgbaColor skyTop = new(0.36f, 0.56f, 0.86f);

    [SceneField("Sky colour at the bottom of the screen.")]
    private RgbaColor skyBottom = new(0.82f, 0.88f, 0.94f);

    [SceneField("Haze toward the sky's bottom colour, per metre: 0 for none, 0.01 a light haze at 100 m.")]
    private float fogDensity = 0.008f;

    [SceneField("With several cameras the lowest depth draws the scene.")]
    private int depth;

    [SceneField("The sun's shadows reach this far from the camera, in metres: the farther, the coarser.")]
    private float shadowDistance = 40f;

    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = value;
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = value;
    }

    public CameraBackground Background
    {
        get => background;
        set => background = value;
    }

    public RgbaColor ClearColor
    {
        get => clearColor;
        set => clearColor = value;
    }

    public RgbaColor SkyTop
    {
        get => skyTop;
        set => skyTop = value;
    }

    public RgbaColor SkyBottom
    {
        get => skyBottom;
        set => skyBottom = value;
    }

    public float FogDensity
    {
        get => fogDensity;
        set => fogDensity = value;
    }

    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = value;
    }

    public int Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>The camera drawing the current engine's scene, or null.</summary>
    public static Camera? Main => Engine.HasCurrent ? RenderScene.For(Engine.Current).MainCamera : null;

    /// <summary>Near and far clip distances as drawn: positive, far beyond near.</summary>
    internal (float Near, float Far) ClipRange
    {
        get
        {
            float near = nearClip > 1e-4f ? nearClip : 1e-4f;
            float far = farClip > near * 1.001f ? farClip : near * 1000f;
            return (near, far);
        }
    }

    /// <summary>
    /// Where a world point lands in a window of <paramref name="screenSize"/> pixels: x to the right and y
    /// down from the top left, z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float focal = screenSize.Y / 2 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(screenSize.X / 2 + local.X / safeZ * focal, screenSize.Y / 2 - local.Y / safeZ * focal, z);
    }

    /// <summary>The world ray through a window pixel (top-left origin): origin at the camera, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float focal = screenSize.Y / 2 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(pixel.X - screenSize.X / 2, screenSize.Y / 2 - pixel.Y, focal);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    protected override void OnEnabled() => RenderScene.For(Engine).Add(this);

    protected override void OnDisabled() => RenderScene.For(Engine).Remove(this);
}
