using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>"GroundMoving": on a surface with the move button held, pushing forward every physics step.</summary>
public sealed class GroundMovingState(string name) : MonoBehStateMachine.MonoState(name)
{
    public override void StartState()
    {
        var controller = MovementControllerCareer.I;
        controller.ResetAngularVelocity();
        controller.SetPumpAnimation(true);
        CareerMenus.Switch(Controls.JoystickState.Ground);
    }

    public override void ExitState() => MovementControllerCareer.I.SetPumpAnimation(false);

    public override void PhysicsTick() => MovementControllerCareer.I.MoveForward();
}
