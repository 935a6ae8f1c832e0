using Rollout.Platform.Core;

namespace Rollout.StateMachines;

/// <summary>
/// A string-keyed state machine driven by named, typed parameters. A transition is examined only when one
/// of the parameters it listens to changes through <see cref="SetBool"/>, <see cref="SetInt"/>,
/// <see cref="SetFloat"/>, <see cref="SetTrigger"/> or <see cref="ResetTrigger"/>, and only for the state
/// that is current at that moment. At most one transition fires per change.
/// </summary>
/// <remarks>
/// Main thread only, no locks. <see cref="State.StartState"/> and <see cref="State.ExitState"/> may set
/// parameters again; such a change examines whatever state is current when it is made, so a start-up
/// can chain a second transition inside the first.
/// The caller builds the states, parameters and transitions and keeps its own references to the
/// parameters its conditions read; all of them live as long as the machine.
/// </remarks>
public partial class StateMachine
{
    /// <summary>The source name that stands for every registered state except the transition's target.</summary>
    public const string AnyState = "AnyState";

    // Ordered so that "AnyState" transitions are handed out in the order the names were first registered;
    // a later state under the same name takes the earlier one's place.
    private readonly OrderedDictionary<string, State> stateDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Parameter> paramDict = new(StringComparer.Ordinal);
    private readonly Action<string> transitionFinished;
    private readonly bool logStateChanged;
    private State currentState;

    public StateMachine(
        string initState,
        IReadOnlyList<State> states,
        IReadOnlyList<Parameter> parameters,
        IReadOnlyList<Transition> transitions,
        bool logStateChanged)
    {
        ArgumentNullException.ThrowIfNull(initState);
        ArgumentNullException.ThrowIfNull(states);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(transitions);

        // One handler for every transition of this machine.
        this.logStateChanged = logStateChanged;
        transitionFinished = OnTransitionFinished;

        foreach (State state in states)
        {
            ArgumentNullException.ThrowIfNull(state, nameof(states));
            stateDict[state.Name] = state;
        }

        if (!stateDict.TryGetValue(initState, out State? initial))
        {
            throw new ArgumentException("Initial state '" + initState + "' is not registered", nameof(initState));
        }
        // The initial state's StartState is deliberately not called: the owner is not ready yet.
        currentState = initial;

        foreach (Parameter parameter in parameters)
        {
            ArgumentNullException.ThrowIfNull(parameter, nameof(parameters));
            paramDict[parameter.Name] = parameter;
        }

        // Check every source first, so a failed construction leaves the caller's states without stray
        // transitions and no transition subscribed to a machine that never came to be.
        foreach (Transition transition in transitions)
        {
            ArgumentNullException.ThrowIfNull(transition, nameof(transitions));
            if (transition.From != AnyState && !stateDict.ContainsKey(transition.From))
            {
                throw new ArgumentException(
                    "Transition from unregistered state '" + transition.From + "' to '" + transition.To + "'",
                    nameof(transitions));
            }
        }

        var subscribed = new HashSet<Transition>(ReferenceEqualityComparer.Instance);
        foreach (Transition transition in transitions)
        {
            if (transition.From == AnyState)
            {
                foreach (State state in stateDict.Values)
                {
                    if (state.Name != transition.To)
                    {
                        state.AddTransition(transition);
                    }
                }
            }
            else
            {
                stateDict[transition.From].AddTransition(transition);
            }

            // A transition listed twice must still change the state once when it fires.
            if (subscribed.Add(transition))
            {
                transition.OnFinishTransition += transitionFinished;
            }
        }
    }

    /// <summary>The state the machine is in; derived machines view it as their own state type.</summary>
    protected State CurrentState => currentState;

    public void SetBool(string name, bool value)
    {
        if (Find<BoolParameter>(name) is not { } parameter || parameter.GetValue() == value)
        {
            return;
        }
        parameter.SetValue(value);
        currentState.CheckParameter(parameter);
    }

    public void SetInt(string name, int value)
    {
        if (Find<IntParameter>(name) is not { } parameter || parameter.GetValue() == value)
        {
            return;
        }
        parameter.SetValue(value);
        currentState.CheckParameter(parameter);
    }

    /// <summary>Plain float equality decides whether the value changed, so NaN always counts as a change.</summary>
    public void SetFloat(string name, float value)
    {
        if (Find<FloatParameter>(name) is not { } parameter || parameter.GetValue() == value)
        {
            return;
        }
        parameter.SetValue(value);
        currentState.CheckParameter(parameter);
    }

    /// <summary>Raises the trigger; it stays raised until a transition that lists it fires or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find<TriggerParameter>(name) is not { } trigger || trigger.GetValue())
        {
            return;
        }
        trigger.SetValue(true);
        currentState.CheckParameter(trigger);
    }

    public void ResetTrigger(string name)
    {
        if (Find<TriggerParameter>(name) is not { } trigger || !trigger.GetValue())
        {
            return;
        }
        trigger.SetValue(false);
        currentState.CheckParameter(trigger);
    }

    public bool GetBool(string name) => Find<BoolParameter>(name)?.GetValue() ?? false;

    public int GetInt(string name) => Find<IntParameter>(name)?.GetValue() ?? 0;

    public float GetFloat(string name) => Find<FloatParameter>(name)?.GetValue() ?? 0f;

    /// <summary>
    /// The parameter under <paramref name="name"/>, or null with an error line when there is none.
    /// A parameter of another kind is a programming error and is raised, not logged.
    /// </summary>
    private T? Find<T>(string name) where T : Parameter
    {
        if (!paramDict.TryGetValue(name, out Parameter? parameter))
        {
            Log.Error("Parameter named " + name + " was not found");
            return null;
        }
        if (parameter is not T typed)
        {
            throw new InvalidCastException(
                "Parameter named " + name + " is a " + parameter.GetType().Name + ", not a " + typeof(T).Name);
        }
        return typed;
    }

    private void OnTransitionFinished(string name)
    {
        // Reached after the old state's ExitState and the trigger reset; a target that was never
        // registered can only be found out here.
        if (!stateDict.TryGetValue(name, out State? next))
        {
            throw new InvalidOperationException("Transition target state '" + name + "' is not registered");
        }
        currentState = next;
        next.StartState();
        // The state this transition entered: a StartState that chained a further transition has moved
        // currentState on already, and that transition wrote its own line.
        if (logStateChanged)
        {
            Log.Info(next.Name);
        }
    }
}
