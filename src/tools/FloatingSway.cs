using System.Collections;
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Tools;

/// <summary>
/// Moves its object back and forth along one world axis, from where it stands to <see cref="TravelDistance"/>
/// along that axis and back, each leg lasting about 6 / <see cref="Speed"/> seconds.
/// </summary>
public sealed class FloatingSway : Component
{
    /// <summary>
    /// false: no leg moves the object. Tested at the start of each leg, so clearing it lets the current leg
    /// finish first; set again, the sway goes on from the end it stopped at. Hides <see cref="Component.Enabled"/> on purpose, because data files name it so: switch
    /// the component itself through a <see cref="Component"/> reference.
    /// </summary>
    public new bool Enabled = true;

    /// <summary>Speed factor of the sway.</summary>
    public float Speed = 1f;

    /// <summary>Length of the sway in world units.</summary>
    public float TravelDistance = 0.05f;

    [SceneField("Which axis to sway. Enable only one of the below!")]
    public bool X;

    public bool Y;

    /// <summary>The axis when neither <see cref="X"/> nor <see cref="Y"/> is set, set or not.</summary>
    public bool Z;

    // Every leg is asked for this time; Speed scales it.
    private const float LegTime = 3f;

    private Vector3 pointA;
    private Vector3 pointB;

    /// <summary>Where the object stood before its first frame: one end of the sway.</summary>
    public Vector3 PointA => pointA;

    /// <summary>The other end, <see cref="TravelDistance"/> along the chosen world axis.</summary>
    public Vector3 PointB => pointB;

    protected override void OnFirstFrame() => StartRoutine(Sway());

    // One routine for the whole sway, legs inline, so that swaying allocates nothing after it starts.
    private IEnumerator Sway()
    {
        pointA = Transform.Position;
        var axis = X ? Vector3.UnitX : Y ? Vector3.UnitY : Vector3.UnitZ;
        pointB = pointA + axis * TravelDistance;
        bool towardB = true;
        while (true)
        {
            if (!Enabled)
            {
                // The leg ends at once. Waiting a frame keeps a still sway from spinning the routine forever
                // inside one frame, and keeping the direction means that swaying again starts where the
                // object stands instead of jumping to the far end.
                yield return null;
                continue;
            }
            var start = towardB ? pointA : pointB;
            var end = towardB ? pointB : pointA;
            towardB = !towardB;
            float i = 0f;
            float rate = Speed / LegTime * 0.5f;
            while (i < 1f)
            {
                i += Time.FrameDuration * rate;
                Transform.Position = start + (end - start) * MathF.Min(i, 1f);
                yield return null;
            }
        }
    }
}
