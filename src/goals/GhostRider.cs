using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Goals;

/// <summary>
/// The ghost of the best run: a drawn-only copy of the rider (no body, no collider) that takes the recorded
/// placements one physics step at a time once the player's own run has started, and stays at the last one.
/// </summary>
/// <remarks>
/// <para>Moved in the physics step, before the simulation, so it keeps pace with the player step by step; allocates nothing.</para>
/// <para>The board hangs below the body and is put back each step where it stands under the root: the figure's one
/// mesh is merged in the body's space, so a crouch or a turn of the body moves only the board within it, which
/// the GPU places as the group's joint: no step places or sends any vertex.</para>
/// </remarks>
public sealed class GhostRider : Component
{
    [SceneField("The rider's body, placed relative to the root as the recorded body was")]
    private Transform? body;

    [SceneField("The board, a child of the body kept where it stands under the root however the body moves")]
    private Transform? board;

    private bool boardHomeKnown;
    private Vector3 boardHomePosition;
    private Quaternion boardHomeRotation = Quaternion.Identity;

    private GhostTrack? track;
    private int step = -1;

    /// <summary>The step shown, from 0; -1 before the run starts.</summary>
    public int Step => step;

    public GhostTrack? Track => track;

    public void Play(GhostTrack ghost)
    {
        if (board != null && !boardHomeKnown)
        {
            // Where the template stands the board under the root, before any step moves the body.
            (boardHomePosition, boardHomeRotation) = UnderRoot(board);
            boardHomeKnown = true;
        }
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
        PlaceBody(s.BodyPosition, s.BodyRotation);
    }

    /// <summary>Places the body relative to the root, and the board back where it stands under the root.</summary>
    internal void PlaceBody(Vector3 position, Quaternion rotation)
    {
        if (body != null)
        {
            body.LocalPosition = position;
            body.LocalRotation = rotation;
        }
        if (board?.Parent is { } holder && boardHomeKnown)
        {
            var (at, turned) = UnderRoot(holder);
            var undo = Quaternion.Inverse(turned);
            board.LocalPosition = Vector3.Transform(boardHomePosition - at, undo);
            board.LocalRotation = undo * boardHomeRotation;
        }
    }

    /// <summary>The placement of <paramref name="t"/> relative to the root, from the local placements between (the ghost is not scaled).</summary>
    private (Vector3 Position, Quaternion Rotation) UnderRoot(Transform t)
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (var x = t; x != null && x != Transform; x = x.Parent)
        {
            position = x.LocalPosition + Vector3.Transform(position, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
        }
        return (position, rotation);
    }
}
