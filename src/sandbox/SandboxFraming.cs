using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Sandbox;

/// <summary>
/// How far the park camera backs away along its view so that the park's lips (the top corners of the
/// objects it keeps in frame) and the skater all fit the window, whatever its shape: nothing at the
/// aspect the park was laid out for, more in a narrow window. The camera never comes closer than its place.
/// </summary>
internal sealed class SandboxFraming
{
    // Kept clear at the frame's edges, as a share of the half-width or half-height.
    private const float EdgeShare = 0.06f;
    private const float SkaterRadius = 1f;

    private readonly List<Vector3> lips = [];

    public SandboxFraming(IEnumerable<SceneObject> keepInFrame)
    {
        foreach (var o in keepInFrame)
        {
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is not { } mesh)
                {
                    continue;
                }
                var toWorld = r.Transform.LocalToWorld;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in mesh.Positions)
                {
                    var w = Vector3.Transform(p, toWorld);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                lips.Add(new Vector3(min.X, max.Y, min.Z));
                lips.Add(new Vector3(max.X, max.Y, min.Z));
                lips.Add(new Vector3(min.X, max.Y, max.Z));
                lips.Add(new Vector3(max.X, max.Y, max.Z));
            }
        }
    }

    public bool HasLips => lips.Count > 0;

    /// <summary>The distance to back away from <paramref name="place"/> along the camera's forward.</summary>
    public float BackOff(Vector3 place, Quaternion rotation, float verticalFov, float aspect, Vector3? skater)
    {
        float tanY = MathF.Tan(verticalFov * MathF.PI / 360f) * (1 - EdgeShare);
        float tanX = MathF.Tan(verticalFov * MathF.PI / 360f) * aspect * (1 - EdgeShare);
        var inverse = Quaternion.Inverse(rotation);
        float back = 0f;
        foreach (var p in lips)
        {
            back = MathF.Max(back, Needed(Vector3.Transform(p - place, inverse), tanX, tanY, 0f));
        }
        if (skater is { } s)
        {
            back = MathF.Max(back, Needed(Vector3.Transform(s - place, inverse), tanX, tanY, SkaterRadius));
        }
        return back;
    }

    // In the camera's space (z ahead): how far back the point's frustum test needs the camera to be.
    private static float Needed(Vector3 local, float tanX, float tanY, float radius) =>
        MathF.Max((MathF.Abs(local.X) + radius) / tanX, (MathF.Abs(local.Y) + radius) / tanY) - local.Z;
}
