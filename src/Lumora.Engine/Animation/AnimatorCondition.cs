/*
 * Compares a parameter's int, which AnimatorTransition.ConditionsHold looks up by index, with a
 * threshold fixed per condition.
 */
namespace Lumora.Engine.Animation;

/// <summary>One test of a transition on a parameter of the graph.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, int Threshold)
{
    /// <summary>
    /// Greater and Less are strict, so 3 fails Greater 3; IsTrue and IsFalse ignore Threshold, and
    /// an undefined mode blocks its transition.
    /// </summary>
    internal bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.Equals => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.IsTrue => value != 0,
        AnimatorConditionMode.IsFalse => value == 0,
        _ => false,
    };
}
