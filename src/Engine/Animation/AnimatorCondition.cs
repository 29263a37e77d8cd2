/*
 * Tests one parameter's current value, passed in as a float, against a mode and a threshold.
 * ParameterIndex is a position in the controller's parameter array, so it is only meaningful with
 * that array's order.
 */
namespace Moonfold.Engine.Animation;

/// <summary>A test of one parameter that a transition needs.</summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(AnimatorControllerParameter parameter, int parameterIndex, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        ParameterIndex = parameterIndex;
        Mode = mode;
        Threshold = threshold;
    }

    public AnimatorControllerParameter Parameter { get; }

    internal int ParameterIndex { get; }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    /// <summary>
    /// Bounds are strict: with Greater and threshold 5, 5 fails and 5.5 holds. If and IfNot ignore
    /// Threshold.
    /// </summary>
    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}
