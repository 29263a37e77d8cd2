namespace Moonfold.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to another: it fires when all its conditions hold and, if it
/// has an exit time, once the state's normalised time has reached that time. The switch is immediate;
/// <see cref="Duration"/> is kept from the data but states do not blend.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int destination, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, float duration, bool canTransitionToSelf)
    {
        DestinationIndex = destination;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Index of the destination state in its layer.</summary>
    public int DestinationIndex { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    internal AnimatorCondition[] ConditionArray => (AnimatorCondition[])Conditions;

    public bool HasExitTime { get; }

    /// <summary>Normalised time (1 = one run of the clip) from which the transition may fire.</summary>
    public float ExitTime { get; }

    public float Duration { get; }

    /// <summary>For any-state transitions: whether it may fire while its destination is already playing.</summary>
    public bool CanTransitionToSelf { get; }
}
