/*
 * Compares an integer parameter's current value with a fixed threshold; the animator takes a
 * transition only when all its conditions hold.
 */
namespace Tidewater.Engine.Animation;

/// <summary>One test of a transition: parameter, comparison, threshold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, int Threshold)
{
    /// <summary>
    /// Unlisted modes test less-than; both orderings are strict, so value 3 against threshold 3
    /// fails either.
    /// </summary>
    public bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.Equals => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        AnimatorConditionMode.Greater => value > Threshold,
        _ => value < Threshold,
    };
}
