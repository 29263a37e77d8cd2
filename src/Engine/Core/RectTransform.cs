using System.Numerics;

namespace Moonfold.Engine.Core;

/// <summary>
/// Placement of a user-interface element inside its parent rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), size delta and anchored position, in canvas units. The UI toolkit
/// lays these out; this type only holds them.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        if (old is RectTransform r)
        {
            AnchorMin = r.AnchorMin;
            AnchorMax = r.AnchorMax;
            Pivot = r.Pivot;
            SizeDelta = r.SizeDelta;
        }
    }
}
