using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>"Air": airborne without the move button, turning toward the surface below.</summary>
public sealed class AirState(string name) : MonoBehStateMachine.MonoState(name)
{
    public override void StartState()
    {
        MovementControllerCareer.I.ResetAngularVelocity();
        CareerMenus.Switch(Controls.JoystickState.Air);
    }

    public override void PhysicsTick() => MovementControllerCareer.I.AlignToSurface();
}
