namespace Moonfold.Engine.Animation;

/// <summary>What a layer of an animator is playing: its state's names and hashes, and where it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    internal AnimatorState? State { get; }

    /// <summary>The state's own name ("Change"); empty when nothing plays.</summary>
    public string Name => State?.Name ?? "";

    /// <summary>"Layer.State".</summary>
    public string FullPath => State?.FullPath ?? "";

    public int ShortNameHash => State?.NameHash ?? 0;

    public int FullPathHash => State?.FullPathHash ?? 0;

    public string Tag => State?.Tag ?? "";

    /// <summary>Runs of the clip so far: the fraction is the position in the current run; a once clip goes past 1 and stays at its end.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one run at the state's speed.</summary>
    public float Length => State is null ? 0f : Speed > 0f ? State.RunLength / Speed : float.PositiveInfinity;

    /// <summary>The combined speed of state and animator.</summary>
    public float Speed { get; }

    public bool Loop => State?.Loops ?? false;

    /// <summary>True when <paramref name="name"/> is the state's short name or its full path ("Layer.State").</summary>
    public bool IsName(string name)
    {
        if (State is null || name is null)
            return false;
        int h = Animator.StringToHash(name);
        return h == State.NameHash || h == State.FullPathHash;
    }

    public bool IsTag(string tag) => State is not null && State.Tag == tag;
}
