/*
 * Checks that each notification passed to a state machine lands on the matching hook of whichever
 * state is current. Every theory runs once per name in a shared list: it builds a two-state
 * machine that starts in A, turns the name into a real call on the machine, then compares what the
 * states wrote down. Both recording states write to one list in order, so an exact match also
 * rules out a second call or one that reached the other state.
 */
using Rollout.Platform.Physics;
using Rollout.StateMachines;
using static Rollout.StateMachines.StateMachine;

namespace Rollout.Tests;

/// <summary>The scene-driven machine: forwarding reaches the current state's hook of the same name, read at the moment of the call.</summary>
public sealed class MonoBehStateMachineTests
{
    /// <summary>
    /// One shared instance, so a test can check by reference that the very collider passed in
    /// reached the state.
    /// </summary>
    private static readonly BoxCollider Zone = new();

    /// <summary>Writes "State.Hook" for every hook it hears.</summary>
    private sealed class RecordingState(string name, List<string> heard) : MonoBehStateMachine.MonoState(name)
    {
        /// <summary>
        /// Stays null until a zone hook runs; the contact hooks leave their argument unrecorded.
        /// </summary>
        public Collider? LastZone { get; private set; }

        public override void OnContactEnter(in Contact contact) => heard.Add(Name + ".OnContactEnter");

        public override void OnContactStay(in Contact contact) => heard.Add(Name + ".OnContactStay");

        public override void OnContactExit(in Contact contact) => heard.Add(Name + ".OnContactExit");

        public override void OnZoneEnter(Collider other) => Zoned("OnZoneEnter", other);

        public override void OnZoneStay(Collider other) => Zoned("OnZoneStay", other);

        public override void OnZoneExit(Collider other) => Zoned("OnZoneExit", other);

        public override void FrameTick() => heard.Add(Name + ".FrameTick");

        public override void PhysicsTick() => heard.Add(Name + ".PhysicsTick");

        private void Zoned(string hook, Collider other)
        {
            LastZone = other;
            heard.Add(Name + "." + hook);
        }
    }

    /// <summary>
    /// Each name must match a case in Forward and the text its hook records: "OnZoneStay" is
    /// expected back as "A.OnZoneStay".
    /// </summary>
    public static TheoryData<string> Hooks =>
        ["OnContactEnter", "OnContactStay", "OnContactExit", "OnZoneEnter", "OnZoneStay", "OnZoneExit", "FrameTick", "PhysicsTick"];

    private static void Forward(MonoBehStateMachine machine, string hook)
    {
        var contact = default(Contact);
        switch (hook)
        {
            case "OnContactEnter": machine.OnContactEnter(contact); break;
            case "OnContactStay": machine.OnContactStay(contact); break;
            case "OnContactExit": machine.OnContactExit(contact); break;
            case "OnZoneEnter": machine.OnZoneEnter(Zone); break;
            case "OnZoneStay": machine.OnZoneStay(Zone); break;
            case "OnZoneExit": machine.OnZoneExit(Zone); break;
            case "FrameTick": machine.FrameTick(); break;
            case "PhysicsTick": machine.PhysicsTick(); break;
            // A name added to the list without a case here fails its test instead of passing with
            // nothing forwarded.
            default: throw new ArgumentException(hook);
        }
    }

    /// <summary>
    /// The states must be named "A" and "B", since the start state and the transition refer to them
    /// by name. Go starts false, so the machine stays in A until a test sets it.
    /// </summary>
    private static (MonoBehStateMachine Machine, BoolParameter Go) TwoStates(MonoBehStateMachine.MonoState a, MonoBehStateMachine.MonoState b)
    {
        var go = new BoolParameter("Go", false);
        var machine = new MonoBehStateMachine("A", [a, b], [go], [new Transition("A", "B", new Condition(go, () => go))], logStateChanged: false);
        return (machine, go);
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void Forwarding_ReachesTheCurrentStatesHookOfTheSameName_WithItsArgument(string hook)
    {
        var heard = new List<string>();
        var a = new RecordingState("A", heard);
        var (machine, _) = TwoStates(a, new RecordingState("B", heard));
        Forward(machine, hook);
        Assert.Equal(["A." + hook], heard);
        if (hook.StartsWith("OnZone", StringComparison.Ordinal))
        {
            Assert.Same(Zone, a.LastZone);
        }
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void StateWithoutOverrides_HearsEveryNotification_WithoutEffect(string hook)
    {
        var heard = new List<string>();
        var (machine, _) = TwoStates(new MonoBehStateMachine.MonoState("A"), new RecordingState("B", heard));
        Forward(machine, hook);
        Assert.Equal("A", machine.CurrentStateName);
        // Only B records here, so an empty list shows that nothing leaked to the state that isn't
        // current.
        Assert.Empty(heard);
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void ForwardingRightAfterAChangeThatFired_ReachesTheNewState(string hook)
    {
        var heard = new List<string>();
        var (machine, _) = TwoStates(new RecordingState("A", heard), new RecordingState("B", heard));
        // No tick comes between this and the forwarded call, so even FrameTick and PhysicsTick
        // must be heard by B alone.
        machine.SetBool("Go", true);
        Forward(machine, hook);
        Assert.Equal("B", machine.CurrentStateName);
        Assert.Equal(["B." + hook], heard);
    }
}
