using Rollout.Platform.Physics;

namespace Rollout.StateMachines;

/// <summary>
/// A <see cref="StateMachine"/> whose states also hear their owner's physics steps, frames, contacts and
/// trigger zones. It is a plain object: the owning component creates it and calls the forwarding
/// operations from its own call-backs, so the owner decides what reaches the states and in which order
/// relative to its own work.
/// </summary>
/// <remarks>
/// Forwarding reads the current state at the moment of the call: when the owner changes a parameter and
/// then forwards a notification within one call-back, a transition caused by that change has already run
/// and the new state hears the notification. Main thread only.
/// </remarks>
public partial class MonoBehStateMachine : StateMachine
{
    public MonoBehStateMachine(
        string initState,
        IReadOnlyList<MonoState> states,
        IReadOnlyList<Parameter> parameters,
        IReadOnlyList<Transition> transitions,
        bool logStateChanged)
        : base(initState, states, parameters, transitions, logStateChanged)
    {
    }

    // Every state was handed in as a MonoState, so the cast cannot fail for a machine built here.
    private MonoState currentMonoState => (MonoState)CurrentState;

    /// <summary>The name of the current state.</summary>
    public string CurrentStateName => CurrentState.Name;

    public void OnContactEnter(in Contact contact) => currentMonoState.OnContactEnter(contact);

    public void OnContactStay(in Contact contact) => currentMonoState.OnContactStay(contact);

    public void OnContactExit(in Contact contact) => currentMonoState.OnContactExit(contact);

    public void OnZoneEnter(Collider other) => currentMonoState.OnZoneEnter(other);

    public void OnZoneStay(Collider other) => currentMonoState.OnZoneStay(other);

    public void OnZoneExit(Collider other) => currentMonoState.OnZoneExit(other);

    public void FrameTick() => currentMonoState.FrameTick();

    public void PhysicsTick() => currentMonoState.PhysicsTick();
}
