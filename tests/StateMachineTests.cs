/*
 * Pins down the rules of the parameter-driven state machine. Setting a parameter through the
 * machine to a new value examines the current state's transitions that listen to it, in listed
 * order; the first whose conditions hold runs the old state's exit, lowers its own triggers, makes
 * the new state current, starts it and then logs its name if asked. The recording states write
 * their calls into one shared list and the engine's log lines go into another, so tests compare
 * whole sequences. ProbeMachine exposes the current state's name, and the When helpers build the
 * usual conditions.
 */
using Rollout.Platform.Core;
using Rollout.StateMachines;
using static Rollout.StateMachines.StateMachine;

namespace Rollout.Tests;

public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// One list for all the states of a test, so the order of calls between states can be checked,
    /// not just their number.
    /// </summary>
    private readonly List<string> events = [];
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly Engine engine = new();

    public StateMachineTests()
    {
        var log = EngineLog.Of(engine);
        // The lines are captured by the handler below, so they need not clutter the test output.
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
    }

    public void Dispose() => engine.Dispose();

    private void OnLine(LogLevel level, string message) => lines.Add((level, message));

    /// <summary>Writes "Name.Start" / "Name.Exit" to the shared event list and runs optional hooks.</summary>
    private sealed class RecordingState(string name, List<string> events) : State(name)
    {
        public Action? OnStart { get; init; }

        public Action? OnExit { get; init; }

        public override void StartState()
        {
            events.Add(Name + ".Start");
            OnStart?.Invoke();
        }

        public override void ExitState()
        {
            events.Add(Name + ".Exit");
            OnExit?.Invoke();
        }
    }

    /// <summary>A derived machine, the way the scene-driven machine reads the current state.</summary>
    private sealed class ProbeMachine(
        string initState,
        IReadOnlyList<State> states,
        IReadOnlyList<Parameter> parameters,
        IReadOnlyList<Transition> transitions,
        bool logStateChanged = false)
        : StateMachine(initState, states, parameters, transitions, logStateChanged)
    {
        public string Current => CurrentState.Name;
    }

    /// <summary>
    /// Builds new states in the order of the names, wired to the shared event list.
    /// </summary>
    private RecordingState[] States(params string[] names) =>
        [.. names.Select(n => new RecordingState(n, events))];

    /// <summary>
    /// Ties the parameter that wakes the condition to the test it runs. The lambda converts the
    /// parameter when called, so it sees the value at that moment, not the one at construction.
    /// </summary>
    private static Condition When(BoolParameter p) => new(p, () => p);

    /// <summary>
    /// The separate overload is needed because each parameter type brings its own conversion to
    /// bool. Reading a trigger this way does not lower it.
    /// </summary>
    private static Condition When(TriggerParameter t) => new(t, () => t);

    [Fact]
    public void Construction_StaysInInitialState_WithoutStartingIt()
    {
        // Already true, so a machine that examined its transitions while being built would leave A
        // at once.
        var go = new BoolParameter("go", true);
        var machine = new ProbeMachine("A", States("A", "B"), [go], [new Transition("A", "B", When(go))]);

        Assert.Equal("A", machine.Current);
        Assert.Empty(events);
    }

    /// <summary>
    /// Each row gives the initial state and the transitions for a machine that knows A and B: first
    /// an unknown initial state, then two unknown sources.
    /// </summary>
    public static TheoryData<string, Func<BoolParameter, Transition[]>> BadConstructions => new()
    {
        { "Zed", p => [] },
        { "A", p => [new Transition("Nowhere", "A", When(p))] },
        // The stand-in source name is exact and case-sensitive.
        { "A", p => [new Transition("anystate", "A", When(p))] },
    };

    [Theory]
    [MemberData(nameof(BadConstructions))]
    public void Construction_Fails_OnUnregisteredInitialOrSourceState(string init, Func<BoolParameter, Transition[]> build)
    {
        var p = new BoolParameter("p", false);
        Assert.Throws<ArgumentException>(() => new StateMachine(init, States("A", "B"), [p], build(p), false));
    }

    [Fact]
    public void TransitionConstruction_Fails_OnTwoConditionsOnOneParameter()
    {
        var p = new BoolParameter("p", false);
        // The predicates differ, but both conditions listen to the same parameter object, and that
        // is what is refused.
        Assert.Throws<ArgumentException>(() => new Transition("A", "B", When(p), new Condition(p, () => true)));

        // Identity, not name, makes two conditions the same.
        var twin = new BoolParameter("p", false);
        _ = new Transition("A", "B", When(p), When(twin));
    }

    [Fact]
    public void FailedConstruction_LeavesStatesAndTransitionsUntouched()
    {
        var p = new BoolParameter("p", false);
        RecordingState[] states = States("A", "B");
        var good = new Transition("A", "B", When(p));
        // The good transition comes first on purpose: wiring transitions one by one before
        // checking them all would leave it attached to A when the second one throws.
        Assert.Throws<ArgumentException>(
            () => new StateMachine("A", states, [p], [good, new Transition("Nowhere", "B", When(p))], false));

        p.SetValue(true);
        // Asks the state directly, as there is no machine to go through. With p true, a leftover
        // transition would fire and record events.
        states[0].CheckParameter(p);
        Assert.Empty(events);

        // The good transition is not wired to the failed machine: a working one built from it changes once.
        p.SetValue(false);
        // Reuses the same states and transition; p was put back to false so that setting it to
        // true counts as a change.
        var machine = new ProbeMachine("A", states, [p], [good]);
        machine.SetBool("p", true);
        Assert.Equal("B", machine.Current);
        Assert.Equal(["A.Exit", "B.Start"], events);
    }

    [Fact]
    public void LaterStateOrParameterWithSameName_ReplacesEarlierOne()
    {
        var first = new BoolParameter("go", false);
        var second = new BoolParameter("go", false);
        // The hook runs after the state records its exit, so "second A" in the list proves that
        // the later of the two A states is in use.
        RecordingState[] states = [.. States("A", "B"), new RecordingState("A", events) { OnExit = () => events.Add("second A") }];
        var machine = new ProbeMachine("A", states, [first, second], [new Transition("A", "B", When(second))]);

        machine.SetBool("go", true);

        // The machine found the later parameter by name; the earlier one was left alone.
        Assert.False(first.GetValue());
        Assert.Equal(["A.Exit", "second A", "B.Start"], events);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void AnyStateTransition_FiresFromEveryOtherState(string init)
    {
        var fall = new TriggerParameter("fall");
        var machine = new ProbeMachine(init, States("A", "B", "X"), [fall], [new Transition(AnyState, "X", When(fall))]);

        // From either start the one transition applies, as if it had been listed for A and for B.
        machine.SetTrigger("fall");

        Assert.Equal("X", machine.Current);
        Assert.Equal([init + ".Exit", "X.Start"], events);
        Assert.False(fall.GetValue());
    }

    [Fact]
    public void AnyStateTransition_IsNotAddedToItsTarget()
    {
        var fall = new TriggerParameter("fall");
        var machine = new ProbeMachine("X", States("A", "X"), [fall], [new Transition(AnyState, "X", When(fall))]);

        machine.SetTrigger("fall");

        Assert.Equal("X", machine.Current);
        Assert.Empty(events);
        // Nothing consumed it, so it is still raised for a later listener.
        Assert.True(fall.GetValue());
    }

    /// <summary>
    /// List order decides, not how specific the source is: an any-state transition listed first
    /// beats the direct one from A, and loses when listed second.
    /// </summary>
    [Theory]
    [InlineData(true, "C")]
    [InlineData(false, "B")]
    public void OfTwoPassingTransitions_TheOneListedFirstFires(bool anyStateFirst, string expected)
    {
        var go = new BoolParameter("go", false);
        var direct = new Transition("A", "B", When(go));
        var any = new Transition(AnyState, "C", When(go));
        var machine = new ProbeMachine("A", States("A", "B", "C"), [go], anyStateFirst ? [any, direct] : [direct, any]);

        machine.SetBool("go", true);

        Assert.Equal(expected, machine.Current);
        Assert.Equal(["A.Exit", expected + ".Start"], events);
    }

    [Fact]
    public void ConditionsRunInOrder_AndStopAtFirstFailure()
    {
        var go = new BoolParameter("go", false);
        var calls = new List<string>();
        // The second condition fails, so the third is not called and the walk moves on to the next
        // transition. The parameters n and f are not registered with the machine, yet their
        // conditions can still be evaluated.
        var blocked = new Transition("A", "B",
            new Condition(go, () => { calls.Add("go"); return go; }),
            new Condition(new IntParameter("n", 0), () => { calls.Add("n"); return false; }),
            new Condition(new FloatParameter("f", 0), () => { calls.Add("f"); return true; }));
        var open = new Transition("A", "C", When(go));
        var machine = new ProbeMachine("A", States("A", "B", "C"), [go], [blocked, open]);

        machine.SetBool("go", true);

        Assert.Equal(["go", "n"], calls);
        Assert.Equal("C", machine.Current);
    }

    /// <summary>
    /// Each row pairs a parameter with one call that repeats its value and one that changes it.
    /// </summary>
    public static TheoryData<Parameter, Action<StateMachine>, Action<StateMachine>> SameAndNewValues => new()
    {
        { new BoolParameter("p", true), m => m.SetBool("p", true), m => m.SetBool("p", false) },
        { new IntParameter("p", 3), m => m.SetInt("p", 3), m => m.SetInt("p", 4) },
        { new FloatParameter("p", 0.5f), m => m.SetFloat("p", 0.5f), m => m.SetFloat("p", 0.25f) },
    };

    [Theory]
    [MemberData(nameof(SameAndNewValues))]
    public void SettingTheValueItHas_ExaminesNothing(Parameter p, Action<StateMachine> same, Action<StateMachine> changed)
    {
        int examined = 0;
        // The predicate counts its calls and passes from the first, so a needless examination
        // would show both in the count and in the state.
        var machine = new ProbeMachine("A", States("A", "B"), [p], [new Transition("A", "B", new Condition(p, () => ++examined > 0))]);

        same(machine);
        Assert.Equal(0, examined);
        Assert.Equal("A", machine.Current);

        changed(machine);
        Assert.Equal(1, examined);
        Assert.Equal("B", machine.Current);
    }

    [Fact]
    public void NaN_AlwaysCountsAsAChange()
    {
        var f = new FloatParameter("f", float.NaN);
        int examined = 0;
        // Fails on the first examination and passes on the second, so reaching B takes two
        // separate changes. NaN is not equal to itself, which makes setting NaN over NaN a change
        // both times.
        var machine = new ProbeMachine("A", States("A", "B"), [f], [new Transition("A", "B", new Condition(f, () => ++examined > 1))]);

        machine.SetFloat("f", float.NaN);
        Assert.Equal("A", machine.Current);
        machine.SetFloat("f", float.NaN);
        Assert.Equal("B", machine.Current);
        Assert.Equal(2, examined);
        Assert.True(float.IsNaN(machine.GetFloat("f")));
    }

    [Fact]
    public void RaisedTrigger_IgnoresSecondRaise_AndIsConsumedByTheTransitionThatFires()
    {
        var jump = new TriggerParameter("jump");
        int examined = 0;
        // The trigger is raised in A, which does not listen; B's transition sees it raised on the next change.
        var enterB = new BoolParameter("enterB", false);
        var machine = new ProbeMachine("A", States("A", "B", "C"), [jump, enterB],
        [
            new Transition("A", "B", When(enterB)),
            new Transition("B", "C", new Condition(jump, () => { examined++; return jump; }), When(enterB)),
        ]);

        // A has no transition on jump, so the trigger stays raised with nobody to consume it.
        machine.SetTrigger("jump");
        machine.SetTrigger("jump");
        Assert.True(jump.GetValue());

        machine.SetBool("enterB", true);
        Assert.Equal("B", machine.Current);
        // B's transition would have passed now, as both its parameters are true, but entering a
        // state examines nothing.
        Assert.Equal(0, examined);

        // Already raised, so this is no change and B is not examined, although it does listen to
        // jump.
        machine.SetTrigger("jump");
        Assert.Equal(0, examined);

        // Lowering enterB examines B's transition, which fails on its second condition. Raising it
        // again is the change that fires it, with jump still raised from the start.
        machine.SetBool("enterB", false);
        machine.SetBool("enterB", true);
        Assert.Equal("C", machine.Current);
        Assert.False(jump.GetValue());
    }

    [Fact]
    public void FiringTransition_LowersOnlyItsTriggers_BetweenExitAndStart()
    {
        var ollie = new TriggerParameter("ollie");
        var other = new TriggerParameter("other");
        var held = new BoolParameter("held", true);
        var seen = new List<bool>();
        // The hooks read the trigger on each side of the change: still raised while A exits,
        // lowered by the time B starts.
        RecordingState[] states =
        [
            new("A", events) { OnExit = () => seen.Add(ollie) },
            new("B", events) { OnStart = () => seen.Add(ollie) },
        ];
        var machine = new ProbeMachine("A", states, [ollie, other, held],
            [new Transition("A", "B", When(ollie), new Condition(held, () => held))]);

        // A does not listen to this trigger; it is raised to show that the transition below leaves
        // it up.
        machine.SetTrigger("other");
        machine.SetTrigger("ollie");

        Assert.Equal([true, false], seen);
        Assert.False(ollie.GetValue());
        Assert.True(other.GetValue());
        // A bool in the same transition is a condition like the trigger but keeps its value, since
        // triggers alone are consumed.
        Assert.True(held.GetValue());
    }

    [Fact]
    public void ResetTrigger_LowersAndExaminesOnlyWhenRaised()
    {
        var t = new TriggerParameter("t");
        int examined = 0;
        // Passes when the trigger is down, so raising it is examined and fails (count 1), and
        // resetting it is examined and passes (count 2).
        var machine = new ProbeMachine("A", States("A", "B"), [t], [new Transition("A", "B", new Condition(t, () => { examined++; return !t; }))]);

        machine.ResetTrigger("t");
        Assert.Equal(0, examined);

        machine.SetTrigger("t");
        machine.ResetTrigger("t");
        Assert.Equal(2, examined);
        Assert.Equal("B", machine.Current);
    }

    [Fact]
    public void TransitionWithoutConditions_NeverFires()
    {
        var go = new BoolParameter("go", false);
        // With no condition, the transition listens to no parameter, so no change leads to it.
        var machine = new ProbeMachine("A", States("A", "B"), [go], [new Transition("A", "B")]);

        machine.SetBool("go", true);

        Assert.Equal("A", machine.Current);
    }

    [Fact]
    public void EnteringAState_DoesNotExamineItsTransitions()
    {
        var toB = new BoolParameter("toB", false);
        var ready = new BoolParameter("ready", true);
        var machine = new ProbeMachine("A", States("A", "B", "C"), [toB, ready],
        [
            new Transition("A", "B", When(toB)),
            new Transition("B", "C", When(ready)),
        ]);

        machine.SetBool("toB", true);
        Assert.Equal("B", machine.Current);

        // Ready was true before B was entered, so it has to go down and up again to count as a
        // change that B examines.
        machine.SetBool("ready", false);
        machine.SetBool("ready", true);
        Assert.Equal("C", machine.Current);
    }

    [Fact]
    public void ParameterObjectSetValue_ExaminesNothing()
    {
        var go = new BoolParameter("go", false);
        var machine = new ProbeMachine("A", States("A", "B"), [go], [new Transition("A", "B", When(go))]);

        // Writing to the object bypasses the machine: the value is shared and reads back as true,
        // but no transition is looked at.
        go.SetValue(true);
        Assert.Equal("A", machine.Current);
        Assert.True(machine.GetBool("go"));
    }

    [Fact]
    public void StartStateChangingAParameter_ChainsASecondTransition()
    {
        var toB = new BoolParameter("toB", false);
        var toC = new BoolParameter("toC", false);
        // The states' hooks need the machine, which is built after them. The reference is filled
        // in before the first change, so the hook does not meet null.
        StateMachine? machineRef = null;
        RecordingState[] states =
        [
            new("A", events),
            new("B", events) { OnStart = () => machineRef!.SetBool("toC", true) },
            new("C", events),
        ];
        var machine = new ProbeMachine("A", states, [toB, toC],
        [
            new Transition("A", "B", When(toB)),
            // Also listens to toB: the outer walk must not go on to it once its own transition returned.
            new Transition(AnyState, "C", When(toC)),
            new Transition("B", "A", When(toB)),
        ], logStateChanged: true);
        machineRef = machine;

        // Runs nested: B's start sets toC while B is already current, so the change to C completes
        // inside that call. The outer change then logs B and must stop, leaving C current.
        machine.SetBool("toB", true);

        Assert.Equal("C", machine.Current);
        Assert.Equal(["A.Exit", "B.Start", "B.Exit", "C.Start"], events);
        // Each transition logs once the new state's start-up has returned, so the inner one logs first.
        Assert.Equal([(LogLevel.Info, "C"), (LogLevel.Info, "B")], lines);
    }

    [Fact]
    public void ExitStateChangingAParameter_ExaminesTheStateStillCurrent()
    {
        var toB = new BoolParameter("toB", false);
        var armed = new BoolParameter("armed", false);
        StateMachine? machineRef = null;
        RecordingState[] states =
        [
            new("A", events) { OnExit = () => machineRef!.SetBool("armed", true) },
            new("B", events),
            new("C", events),
        ];
        // B listens to armed and would go on to C if the change made during A's exit were examined
        // against B.
        var machine = new ProbeMachine("A", states, [toB, armed],
        [
            new Transition("A", "B", When(toB)),
            new Transition("B", "C", When(armed)),
        ]);
        machineRef = machine;

        machine.SetBool("toB", true);

        // A was current when "armed" changed and does not listen to it; B is entered without examining.
        Assert.Equal("B", machine.Current);
        Assert.True(armed.GetValue());
        Assert.Equal(["A.Exit", "B.Start"], events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StateChangeLogLine_IsExactlyTheNewStateName_WhenEnabled(bool logStateChanged)
    {
        var go = new BoolParameter("go", false);
        // Uses the plain State class, with no recording. One name begins with the other, so a cut
        // or padded name in the log would not pass.
        var machine = new StateMachine("Ground", [new State("Ground"), new State("GroundMoving")], [go],
        [
            new Transition("Ground", "GroundMoving", When(go)),
            new Transition("GroundMoving", "Ground", new Condition(go, () => !go)),
        ], logStateChanged);

        machine.SetBool("go", true);
        // Goes back on the same parameter, so both directions are checked for their log line.
        machine.SetBool("go", false);

        Assert.Equal(logStateChanged ? [(LogLevel.Info, "GroundMoving"), (LogLevel.Info, "Ground")] : [], lines);
    }

    /// <summary>
    /// The setters return null just to share one signature with the getters, whose expected value
    /// is the zero of their type.
    /// </summary>
    public static TheoryData<Func<StateMachine, object?>, object?> MissingNameOperations => new()
    {
        { m => { m.SetBool("Nope", true); return null; }, null },
        { m => { m.SetInt("Nope", 1); return null; }, null },
        { m => { m.SetFloat("Nope", 1f); return null; }, null },
        { m => { m.SetTrigger("Nope"); return null; }, null },
        { m => { m.ResetTrigger("Nope"); return null; }, null },
        { m => m.GetBool("Nope"), false },
        { m => m.GetInt("Nope"), 0 },
        { m => m.GetFloat("Nope"), 0f },
    };

    [Theory]
    [MemberData(nameof(MissingNameOperations))]
    public void UnknownParameterName_LogsOneErrorLine_AndReadsZero(Func<StateMachine, object?> operation, object? expected)
    {
        // A parameter differing only in case must not be found either.
        var nope = new BoolParameter("nope", false);
        // The transition would fire on a change to "nope", so a lookup that ignored case would
        // move the machine to B.
        var machine = new ProbeMachine("A", States("A", "B"), [nope], [new Transition(AnyState, "B", new Condition(nope, () => true))]);

        Assert.Equal(expected, operation(machine));

        Assert.Equal([(LogLevel.Error, "Parameter named Nope was not found")], lines);
        Assert.Equal("A", machine.Current);
        Assert.Empty(events);
    }

    /// <summary>
    /// The name picks a parameter by kind: i int, b bool, f float, t trigger. Each operation meets
    /// one of another kind; a bool and a trigger do not pass for each other, although both convert
    /// to bool.
    /// </summary>
    public static TheoryData<string, Action<StateMachine, string>> WrongKindOperations => new()
    {
        { "i", (m, n) => m.SetBool(n, true) },
        { "b", (m, n) => m.SetInt(n, 1) },
        { "t", (m, n) => m.SetFloat(n, 1f) },
        { "f", (m, n) => m.SetTrigger(n) },
        { "b", (m, n) => m.ResetTrigger(n) },
        { "t", (m, n) => m.GetBool(n) },
        { "f", (m, n) => m.GetInt(n) },
        { "i", (m, n) => m.GetFloat(n) },
    };

    [Theory]
    [MemberData(nameof(WrongKindOperations))]
    public void ParameterOfAnotherKind_RaisesTypeMismatch_AndChangesNothing(string name, Action<StateMachine, string> operation)
    {
        Parameter[] parameters = [new IntParameter("i", 0), new BoolParameter("b", false), new FloatParameter("f", 0f), new TriggerParameter("t")];
        // One transition listens to all four parameters with conditions that hold, so an
        // examination after a wrong-kind call would move the machine to B.
        var machine = new ProbeMachine("A", States("A", "B"), parameters,
            [new Transition("A", "B", [.. parameters.Select(p => new Condition(p, () => true))])]);

        Assert.Throws<InvalidCastException>(() => operation(machine, name));

        Assert.Equal("A", machine.Current);
        // Unlike an unknown name, which is logged and read as zero, a wrong kind throws and logs
        // nothing.
        Assert.Empty(lines);
        Assert.Equal(0, machine.GetInt("i"));
        Assert.False(machine.GetBool("b"));
        Assert.Equal(0f, machine.GetFloat("f"));
        Assert.False((TriggerParameter)parameters[3]);
    }

    [Fact]
    public void UnregisteredTarget_FailsWhenFiring_AfterExitAndTriggerReset()
    {
        var fall = new TriggerParameter("fall");
        // Building succeeds although "Gone" is not a state: a target, unlike a source, is looked
        // up when the transition fires.
        var machine = new ProbeMachine("A", States("A"), [fall], [new Transition("A", "Gone", When(fall))]);

        Assert.Throws<InvalidOperationException>(() => machine.SetTrigger("fall"));

        Assert.Equal(["A.Exit"], events);
        Assert.False(fall.GetValue());
        // The failed lookup comes before the switch, so A stays current although it has already
        // run its exit.
        Assert.Equal("A", machine.Current);
    }

    [Fact]
    public void TransitionListedTwice_ChangesStateOnce()
    {
        var go = new BoolParameter("go", false);
        var t = new Transition("A", "B", When(go));
        // The same object appears twice in A's list; the walk must end after the first one fires,
        // or a second change would add events and a log line.
        var machine = new ProbeMachine("A", States("A", "B"), [go], [t, t], logStateChanged: true);

        machine.SetBool("go", true);

        Assert.Equal(["A.Exit", "B.Start"], events);
        Assert.Equal([(LogLevel.Info, "B")], lines);
    }

    [Fact]
    public void Parameters_ConvertImplicitlyToTheirValues()
    {
        int i = new IntParameter("i", 7);
        float f = new FloatParameter("f", 2.5f);
        bool b = new BoolParameter("b", true);
        // A trigger takes no initial value and starts lowered, hence the false expected below.
        var t = new TriggerParameter("t");
        bool raised = t;

        Assert.Equal((7, 2.5f, true, false), (i, f, b, raised));
    }
}
