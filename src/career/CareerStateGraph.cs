using Rollout.StateMachines;
using static Rollout.StateMachines.StateMachine;

namespace Rollout.Career;

/// <summary>
/// The career skater's machine: six states, four parameters and thirteen transitions, built in the order
/// the states' transition lists depend on.
/// </summary>
/// <remarks>
/// Each state tries its own transitions in the order of the list below, then the any-state one into "Fall":
/// "Ground" to "Air", then to "GroundMoving"; "GroundMoving" to "AirMoving", then to "Ground"; "Air" to
/// "Ground", "AirMoving", "Grind"; "AirMoving" to "Grind", "GroundMoving", "Air"; "Grind" to "Air", then
/// "AirMoving"; "Fall" leads nowhere. Where two conditions hold at once the first listed wins. "Ground"
/// and "Air" hold only while IsMoving is false, their moving twins only while it is true; on the rail
/// IsMoving is only recorded and chooses the state after it. The rail can be entered only from the air.
/// </remarks>
public static class CareerStateGraph
{
    public const string GroundName = "Ground";
    public const string GroundMovingName = "GroundMoving";
    public const string AirName = "Air";
    public const string AirMovingName = "AirMoving";
    public const string FallName = "Fall";
    public const string GrindName = "Grind";

    public const string OnSurface = "OnSurface";
    public const string IsMoving = "IsMoving";
    public const string FallTrigger = "Fall";
    public const string Grind = "Grind";

    public const string OllieTrick = "Ollie";
    public const string GrindDropTrick = "GrindDrop";

    /// <summary>Builds the machine in "Ground"; the states reach the controller through its singleton, which must exist.</summary>
    public static MonoBehStateMachine Build()
    {
        var states = new MonoBehStateMachine.MonoState[]
        {
            new GroundState(GroundName),
            new GroundMovingState(GroundMovingName),
            new AirState(AirName),
            new AirMovingState(AirMovingName),
            new FallState(FallName),
            new GrindState(GrindName),
        };

        var onSurface = new BoolParameter(OnSurface, true);
        var isMoving = new BoolParameter(IsMoving, false);
        var fall = new TriggerParameter(FallTrigger);
        var grind = new BoolParameter(Grind, false);

        Condition Surface() => new(onSurface, () => onSurface);
        Condition NotSurface() => new(onSurface, () => !onSurface);
        Condition Moving() => new(isMoving, () => isMoving);
        Condition NotMoving() => new(isMoving, () => !isMoving);
        Condition Grinding() => new(grind, () => grind);
        Condition NotGrinding() => new(grind, () => !grind);

        var transitions = new Transition[]
        {
            new(GroundName, AirName, NotSurface()),
            new(GroundName, GroundMovingName, Moving()),
            new(GroundMovingName, AirMovingName, NotSurface(), Moving()),
            new(GroundMovingName, GroundName, Surface(), NotMoving()),
            new(AirName, GroundName, Surface(), NotMoving()),
            new(AirName, AirMovingName, NotSurface(), Moving()),
            new(AirName, GrindName, Grinding()),
            new(AirMovingName, GrindName, Grinding()),
            new(AirMovingName, GroundMovingName, Surface(), Moving()),
            new(AirMovingName, AirName, NotSurface(), NotMoving()),
            new(GrindName, AirName, NotGrinding(), NotMoving()),
            new(GrindName, AirMovingName, NotGrinding(), Moving()),
            new(StateMachine.AnyState, FallName, new Condition(fall, () => fall)),
        };

        return new MonoBehStateMachine(GroundName, states, [onSurface, isMoving, fall, grind], transitions, logStateChanged: false);
    }
}
