using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Goals;

/// <summary>
/// The ghost of the best run: a drawn-only copy of the rider (no body, no collider) that takes the recorded
/// placements one physics step at a time once the player's own run has started, and stays at the last one.
/// </summary>
/// <remarks>Moved in the physics step, before the simulation, so it keeps pace with the player step by step; allocates nothing.</remarks>
public sealed class GhostRider : Component
{
    [SceneField("The rider's body, placed relative to the root as the recorded body was")]
    private Transform? body;

    private GhostTrack? track;
    private int step = -1;

    /// <summary>The step shown, from 0; -1 before the run starts.</summary>
    public int Step => step;

    public GhostTrack? Track => track;

    public void Play(GhostTrack ghost)
    {
        track = ghost;
        step = -1;
        Show(0);
    }

    /// <summary>Shows the next recorded step; past the end the ghost stays where its run finished.</summary>
    public void Advance()
    {
        if (track != null && step + 1 < track.Count)
        {
            Show(step + 1);
            step++;
        }
    }

    private void Show(int index)
    {
        if (track == null || track.Count == 0)
        {
            return;
        }
        ref readonly var s = ref track[index];
        Transform.Position = s.RootPosition;
        Transform.Rotation = s.RootRotation;
        if (body != null)
        {
            body.LocalPosition = s.BodyPosition;
            body.LocalRotation = s.BodyRotation;
        }
    }
}
