namespace Rollout.StateMachines;

public partial class StateMachine
{
    /// <summary>Decides whether a transition passes; usually reads the value of its condition's parameter.</summary>
    public delegate bool ConditionFunc();

    /// <summary>
    /// One condition of a transition: a change of <see cref="Param"/> makes the transition be examined,
    /// <see cref="Func"/> decides whether it passes.
    /// </summary>
    public readonly record struct Condition(Parameter Param, ConditionFunc Func);
}
