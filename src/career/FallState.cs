using Rollout.StateMachines;

namespace Rollout.Career;

/// <summary>"Fall": the skater turns into a ragdoll and the controller removes itself; nothing leads out.</summary>
public sealed class FallState(string name) : MonoBehStateMachine.MonoState(name)
{
    public override void StartState() => MovementControllerCareer.I.Fall();
}
