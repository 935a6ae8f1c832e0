namespace Rollout.StateMachines;

public partial class StateMachine
{
    /// <summary>
    /// A named state with its outgoing transitions. Derived states override <see cref="StartState"/> and
    /// <see cref="ExitState"/>; both may set the machine's parameters.
    /// </summary>
    public class State
    {
        private readonly List<Transition> transitions = [];

        public State(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            Name = name;
        }

        public string Name { get; }

        /// <summary>Called when the state becomes current, not for the initial state.</summary>
        public virtual void StartState()
        {
        }

        /// <summary>Called just before the state is left, while it is still current.</summary>
        public virtual void ExitState()
        {
        }

        public void AddTransition(Transition transition)
        {
            ArgumentNullException.ThrowIfNull(transition);
            transitions.Add(transition);
        }

        /// <summary>
        /// Fires the first transition, in the order they were added, that listens to <paramref name="param"/>
        /// and whose conditions all hold. At most one fires.
        /// </summary>
        public void CheckParameter(Parameter param)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                Transition transition = transitions[i];
                if (!transition.ContainsParam(param) || !transition.CheckConditions())
                {
                    continue;
                }
                ExitState();
                transition.StartTransition();
                // Whatever StartState chained has already run; this walk is over.
                return;
            }
        }
    }
}
