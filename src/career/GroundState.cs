/*
 * Stops the deck's spin and selects the ground joystick state on entry, leaving plain physics to
 * roll the deck.
 */
using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>"Ground": on a surface without pushing.</summary>
public sealed class GroundState(string name) : MonoBehStateMachine.MonoState(name)
{
    public override void StartState()
    {
        MovementControllerCareer.I.ResetAngularVelocity();
        CareerMenus.Switch(Controls.JoystickState.Ground);
    }
}
