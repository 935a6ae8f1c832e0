using System.Numerics;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// The lights of one frame as the shaders take them: the sun, the ambient colours and the point
/// lights nearest the camera. Filled in place every frame; nothing is allocated after construction.
/// </summary>
internal sealed class LightSet
{
    // A scene without a sun still shows its shapes: light from above and a little from the front.
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly PointLight?[] nearest = new PointLight?[PointLight.MaxDrawn];
    private readonly float[] nearestDistance = new float[PointLight.MaxDrawn];

    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;

    /// <summary>The haze: its colour, and its density per metre in w (0 for none).</summary>
    public Vector4 Fog;
    public int PointCount;
    public readonly Vector4[] PointPositions = new Vector4[PointLight.MaxDrawn];
    public readonly Vector4[] PointColors = new Vector4[PointLight.MaxDrawn];

    /// <summary>Collects this frame's lights; point lights whose reach lies wholly outside <paramref name="view"/> are left out.</summary>
    public void Gather(IReadOnlyList<Light> lights, Vector3 cameraPosition, in ViewVolume view)
    {
        DirectionalLight? sun = null;
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            switch (lights[i])
            {
                case DirectionalLight d when sun == null:
                    sun = d;
                    break;
                case PointLight p when p.Intensity > 0 && p.Range > 0 && view.Touches(p.Transform.Position, p.Range):
                    count = InsertNearest(p, Vector3.DistanceSquared(p.Transform.Position, cameraPosition), count);
                    break;
            }
        }
        if (sun != null)
        {
            SunDirection = SafeDirection(sun.Direction);
            SunColor = Rgb(sun.Color) * sun.Intensity;
            AmbientSky = Rgb(sun.AmbientSky);
            AmbientGround = Rgb(sun.AmbientGround);
        }
        else
        {
            SunDirection = DefaultSunDirection;
            SunColor = new Vector3(0.75f);
            AmbientSky = Rgb(DirectionalLight.DefaultAmbientSky);
            AmbientGround = Rgb(DirectionalLight.DefaultAmbientGround);
        }
        PointCount = count;
        for (int i = 0; i < PointLight.MaxDrawn; i++)
        {
            if (i < count)
            {
                var p = nearest[i]!;
                PointPositions[i] = new Vector4(p.Transform.Position, p.Range);
                PointColors[i] = new Vector4(Rgb(p.Color) * p.Intensity, 1);
                nearest[i] = null;
            }
            else
            {
                PointPositions[i] = new Vector4(0, 0, 0, 1);
                PointColors[i] = Vector4.Zero;
            }
        }
    }

    /// <summary>The camera's haze: toward its horizon colour, at its density.</summary>
    public void SetFog(Camera camera) => Fog = new Vector4(Rgb(camera.SkyBottom), MathF.Max(0f, camera.FogDensity));

    /// <summary>Whether one of this frame's point lights reaches into the sphere at <paramref name="centre"/>.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        for (int i = 0; i < PointCount; i++)
        {
            var p = PointPositions[i];
            float reach = p.W + radius;
            if (Vector3.DistanceSquared(centre, new Vector3(p.X, p.Y, p.Z)) <= reach * reach)
            {
                return true;
            }
        }
        return false;
    }

    private int InsertNearest(PointLight light, float distance, int count)
    {
        int at = count;
        while (at > 0 && nearestDistance[at - 1] > distance)
        {
            at--;
        }
        if (at >= nearest.Length)
        {
            return count;
        }
        int last = Math.Min(count, nearest.Length - 1);
        for (int i = last; i > at; i--)
        {
            nearest[i] = nearest[i - 1];
            nearestDistance[i] = nearestDistance[i - 1];
        }
        nearest[at] = light;
        nearestDistance[at] = distance;
        return Math.Min(count + 1, nearest.Length);
    }

    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : DefaultSunDirection;

    internal static Vector3 Rgb(RgbaColor c) => new(c.R, c.G, c.B);
}
