using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>"AirMoving": airborne with the move button held, pressed downward, which shortens the time in the air.</summary>
public sealed class AirMovingState(string name) : MonoBehStateMachine.MonoState(name)
{
    public override void StartState()
    {
        var controller = MovementControllerCareer.I;
        controller.ResetAngularVelocity();
        controller.SetPumpAnimation(true);
        CareerMenus.Switch(Controls.JoystickState.Air);
    }

    public override void ExitState() => MovementControllerCareer.I.SetPumpAnimation(false);

    public override void PhysicsTick()
    {
        var controller = MovementControllerCareer.I;
        controller.AlignToSurface();
        controller.MoveDown();
    }
}
