using System.Numerics;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>
/// What the career skater's controls do: the move control sets "IsMoving", the stick turns the deck in the
/// air, and a released trick jumps ("Ollie") or leaves the rail ("GrindDrop"). Input sources call these in
/// the frame pass; before the skater's state machine exists they do nothing.
/// </summary>
internal sealed class CareerTricks(MovementControllerCareer skater, CareerDepthShift depthShift)
{
    public void MoveButtonDown() => skater.StateMachine?.SetBool(CareerStateGraph.IsMoving, true);

    public void MoveButtonUp() => skater.StateMachine?.SetBool(CareerStateGraph.IsMoving, false);

    private float steeringHeard;

    /// <summary>
    /// The stick's x summed over everything heard since the last call, so the pose follows what turned the deck:
    /// the on-screen stick and the HUD's turn buttons may both speak in one frame.
    /// </summary>
    public float TakeSteering()
    {
        float heard = steeringHeard;
        steeringHeard = 0f;
        return heard;
    }

    public void Steer(Vector2 value)
    {
        steeringHeard += value.X;
        var machine = skater.StateMachine;
        if (machine == null || machine.GetBool(CareerStateGraph.OnSurface))
        {
            return;
        }
        var deck = skater.DeckRig;
        // Composed on the right: the deck turns about its own up axis, whatever its tilt.
        var turn = Rotations.AngleAxis(skater.Config.AirRotationSpeed * value.X * skater.Engine.Time.FrameDuration, Vector3.UnitY);
        deck.Rotation = deck.Rotation * turn;
    }

    public void Perform(string trick)
    {
        var machine = skater.StateMachine;
        if (machine == null)
        {
            return;
        }
        var deck = skater.DeckRig;
        switch (trick)
        {
            case CareerStateGraph.OllieTrick:
                if (machine.GetBool(CareerStateGraph.OnSurface) || machine.GetBool(CareerStateGraph.Grind))
                {
                    // Off the rail first, so the grind state has restored gravity before the jump.
                    machine.SetBool(CareerStateGraph.Grind, false);
                    deck.AddForce(new Vector3(0f, skater.Config.JumpForce, 0f), ForceMode.VelocityChange);
                }
                break;
            case CareerStateGraph.GrindDropTrick:
                machine.SetBool(CareerStateGraph.Grind, false);
                if (deck.Position.Z != 0f)
                {
                    depthShift.Start(0f, waitForSurface: true);
                }
                break;
        }
    }
}
