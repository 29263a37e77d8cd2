namespace Moonfold.Engine.UI;

/// <summary>
/// A group over the UI elements below its object: an alpha that multiplies theirs, whether their
/// controls take input, and whether they catch pointer hits at all. Groups nest (their values multiply
/// and combine) unless a group ignores the ones above it. UI tweens fade it like a graphic.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether controls below take input (they show as disabled when not).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below catch pointer hits.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    // The group above, found when the canvas walks its elements.
    internal CanvasGroup? ParentGroup;

    internal float EffectiveAlpha
    {
        get
        {
            float a = _alpha;
            for (var g = IgnoreParentGroups ? null : ParentGroup; g is not null; g = g.IgnoreParentGroups ? null : g.ParentGroup)
                a *= g._alpha;
            return a;
        }
    }

    internal bool EffectiveBlocksRaycasts
    {
        get
        {
            for (var g = this; g is not null; g = g.IgnoreParentGroups ? null : g.ParentGroup)
            {
                if (!g.BlocksRaycasts)
                    return false;
            }
            return true;
        }
    }

    internal bool EffectiveInteractable
    {
        get
        {
            for (var g = this; g is not null; g = g.IgnoreParentGroups ? null : g.ParentGroup)
            {
                if (!g.Interactable)
                    return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable() => Service.MarkStructureDirty();

    protected internal override void OnDisable() => Service.MarkStructureDirty();
}
