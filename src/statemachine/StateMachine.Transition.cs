namespace Rollout.StateMachines;

public partial class StateMachine
{
    /// <summary>
    /// A move from <see cref="From"/> (a state name or "AnyState") to <see cref="To"/>. Its conditions'
    /// parameters say when it is examined; their functions say whether it passes.
    /// </summary>
    public class Transition
    {
        // Keyed by the parameter object itself, not its name, in the order the conditions were given:
        // the functions run in that order and stop at the first that fails.
        private readonly OrderedDictionary<Parameter, ConditionFunc> conditionsDict =
            new(ReferenceEqualityComparer.Instance);
        private readonly List<TriggerParameter> triggers = [];

        public Transition(string fromState, string toState, params Condition[] conditions)
        {
            ArgumentNullException.ThrowIfNull(fromState);
            ArgumentNullException.ThrowIfNull(toState);
            ArgumentNullException.ThrowIfNull(conditions);
            From = fromState;
            To = toState;
            foreach (Condition condition in conditions)
            {
                ArgumentNullException.ThrowIfNull(condition.Param, nameof(conditions));
                ArgumentNullException.ThrowIfNull(condition.Func, nameof(conditions));
                if (!conditionsDict.TryAdd(condition.Param, condition.Func))
                {
                    throw new ArgumentException(
                        "Transition from '" + fromState + "' to '" + toState + "' has two conditions on parameter "
                            + condition.Param.Name,
                        nameof(conditions));
                }
                if (condition.Param is TriggerParameter trigger)
                {
                    triggers.Add(trigger);
                }
            }
        }

        /// <summary>Raised with <see cref="To"/> when the transition fires.</summary>
        public event Action<string>? OnFinishTransition;

        public string From { get; }

        public string To { get; }

        public bool ContainsParam(Parameter param) => conditionsDict.ContainsKey(param);

        public bool CheckConditions()
        {
            for (int i = 0; i < conditionsDict.Count; i++)
            {
                if (!conditionsDict.GetAt(i).Value())
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Consumes this transition's triggers, then hands the target's name to the machine.</summary>
        public void StartTransition()
        {
            // Stored directly: consuming a trigger must not examine transitions again.
            foreach (TriggerParameter trigger in triggers)
            {
                trigger.SetValue(false);
            }
            OnFinishTransition?.Invoke(To);
        }
    }
}
