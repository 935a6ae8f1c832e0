using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>What a camera sees: its placement and the slopes of its frustum's sides, for culling spheres.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 position;
    private readonly Quaternion inverseRotation;
    private readonly float near;
    private readonly float far;
    private readonly Vector3 rightPlane;
    private readonly Vector3 topPlane;

    public ViewVolume(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        this.position = position;
        inverseRotation = Quaternion.Inverse(rotation);
        this.near = near;
        this.far = far;
        float tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        float tanX = tanY * aspect;
        // Outward normals of the right and top sides in the camera's space (x right, y up, z ahead).
        rightPlane = Vector3.Normalize(new Vector3(1, 0, -tanX));
        topPlane = Vector3.Normalize(new Vector3(0, 1, -tanY));
    }

    /// <summary>Everything is seen by a volume that was never set up (headless tests of the light choice).</summary>
    public static ViewVolume Everything => default;

    /// <summary>False only when the sphere lies wholly outside the frustum.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        if (far <= 0)
        {
            return true;
        }
        Vector3 local = Vector3.Transform(centre - position, inverseRotation);
        if (local.Z + radius < near || local.Z - radius > far)
        {
            return false;
        }
        var mirrored = new Vector3(MathF.Abs(local.X), MathF.Abs(local.Y), local.Z);
        return Vector3.Dot(rightPlane, new Vector3(mirrored.X, 0, mirrored.Z)) <= radius
            && Vector3.Dot(topPlane, new Vector3(0, mirrored.Y, mirrored.Z)) <= radius;
    }
}
