namespace Moonfold.Engine.Rendering;

/// <summary>One effect of a post-processing profile; <see cref="Active"/> is the effect's own switch.</summary>
public abstract class PostProcessEffectSettings
{
    public bool Active { get; set; } = true;

    /// <summary>An independent copy; the built-in effects hold only values, so a member-wise copy is whole.</summary>
    public virtual PostProcessEffectSettings Clone() => (PostProcessEffectSettings)MemberwiseClone();
}
