namespace Moonfold.Engine.Animation;

/// <summary>A parameter of an animator controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value: the number, or 1 for true and 0 for false.</summary>
    public float DefaultValue { get; }
}
