using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Animation;

/// <summary>
/// Drives a rig from named boolean parameters: each pose says how far a part moves, turns or scales
/// while its parameter is true, and the controller blends every part toward its posed or rest placement.
/// </summary>
/// <remarks>
/// Rest placements are read before the first frame, so the scene's arrangement is the neutral pose.
/// Parameters that no pose names are still stored, so scripts can set and read them freely.
/// </remarks>
public sealed class AnimationController : Component, IFrameUpdate
{
    /// <summary>The kind of name a pose's <c>parameter</c> is: the parameters the game's scripts set.</summary>
    public const string ParameterNames = "animation parameter";

    [SceneField("Poses, each applied while its boolean parameter is true.")]
    private List<Pose> poses = [];

    [SceneField("Seconds to blend fully into or out of a pose.")]
    private float blendTime = 0.15f;

    [SceneField("Blend along an S-curve, starting and settling gently, instead of at an even pace.")]
    private bool easeInOut;

    private readonly List<(string Name, bool Value)> parameters = [];
    private float[] weights = [];
    private Vector3[] restPositions = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restScales = [];
    private bool captured;

    public IReadOnlyList<Pose> Poses => poses;

    public void SetBool(string name, bool value)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
            {
                parameters[i] = (name, value);
                return;
            }
        }
        parameters.Add((name, value));
    }

    public bool GetBool(string name)
    {
        foreach (var p in parameters)
        {
            if (p.Name == name)
            {
                return p.Value;
            }
        }
        return false;
    }

    /// <summary>How far the pose at <paramref name="index"/> is blended in, 0 to 1.</summary>
    public float Weight(int index) => index < weights.Length ? weights[index] : 0;

    protected override void OnFirstFrame() => Capture();

    public void OnFrame()
    {
        if (!captured)
        {
            Capture();
        }
        float step = blendTime <= 0 ? 1 : Time.FrameDuration / blendTime;
        for (int i = 0; i < poses.Count; i++)
        {
            float goal = GetBool(poses[i].parameter) ? 1 : 0;
            weights[i] = Angles.MoveTowards(weights[i], goal, step);
        }
        // Each part starts from rest and takes every pose that names it, weighted.
        for (int i = 0; i < poses.Count; i++)
        {
            var target = poses[i].target;
            if (target == null || !IsFirstPoseOf(i, target))
            {
                continue;
            }
            Vector3 position = restPositions[i];
            Quaternion rotation = restRotations[i];
            Vector3 scale = restScales[i];
            for (int j = i; j < poses.Count; j++)
            {
                var pose = poses[j];
                if (pose.target != target || weights[j] <= 0)
                {
                    continue;
                }
                float w = easeInOut ? Smooth(weights[j]) : weights[j];
                position += pose.position * w;
                rotation = rotation * Rotations.Slerp(Quaternion.Identity, Rotations.Euler(pose.rotation), w);
                scale *= Vector3.Lerp(Vector3.One, pose.scale, w);
            }
            target.LocalPosition = position;
            target.LocalRotation = rotation;
            target.LocalScale = scale;
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private bool IsFirstPoseOf(int index, Transform target)
    {
        for (int k = 0; k < index; k++)
        {
            if (poses[k].target == target)
            {
                return false;
            }
        }
        return true;
    }

    private void Capture()
    {
        weights = new float[poses.Count];
        restPositions = new Vector3[poses.Count];
        restRotations = new Quaternion[poses.Count];
        restScales = new Vector3[poses.Count];
        for (int i = 0; i < poses.Count; i++)
        {
            var t = poses[i].target;
            restPositions[i] = t?.LocalPosition ?? Vector3.Zero;
            restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
            restScales[i] = t?.LocalScale ?? Vector3.One;
        }
        captured = true;
    }

    /// <summary>One part's offset while a parameter is true.</summary>
    public sealed class Pose
    {
        [SceneField("Boolean parameter that turns this pose on.")]
        [KnownName(ParameterNames)]
        public string parameter = "";

        [SceneField("The part that moves, by path.")]
        public Transform? target;

        [SceneField("Offset of the part's local position.")]
        public Vector3 position;

        [SceneField("Turn of the part, Euler degrees, applied after its rest rotation.")]
        public Vector3 rotation;

        [SceneField("Scale of the part, per axis.")]
        public Vector3 scale = Vector3.One;
    }
}
