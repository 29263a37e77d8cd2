namespace Moonfold.Engine.Animation;

/// <summary>A state of a controller layer: a clip played at a speed, its behaviours and its transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string layerName, AnimationClip? clip, float speed, string tag)
    {
        Name = name;
        FullPath = layerName + "." + name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(FullPath);
        Clip = clip;
        Speed = speed;
        Tag = tag;
    }

    public string Name { get; }

    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    public string Tag { get; }

    /// <summary>The clip, or none for an empty state (which lasts one second per run).</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => TransitionArray;

    internal AnimatorTransition[] TransitionArray { get; set; } = [];

    internal StateBehaviourSpec[] Behaviours { get; set; } = [];

    /// <summary>Seconds of one run: the clip's length, or 1 for an empty or zero-length clip.</summary>
    internal float RunLength => Clip is { Length: > 0f } c ? c.Length : 1f;

    internal bool Loops => Clip?.Loop ?? false;
}
