using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// A UI component that clips what lies below its object to its rectangle, for drawing and for pointer
/// hits. Clipping regions nest: an element is clipped by every region above it.
/// </summary>
public abstract class ClippingBehaviour : UIBehaviour
{
    // The region above this one, as the canvas's walk found it.
    internal ClippingBehaviour? ParentClipper;

    // This frame's clip box in screen pixels (the canvas service works it out before drawing and hits).
    internal Rect ScreenClip;
    internal int ClipFrame = -1;

    protected internal override void OnEnable() => Service.MarkStructureDirty();

    protected internal override void OnDisable() => Service.MarkStructureDirty();
}

/// <summary>Clips the elements below to this object's rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : ClippingBehaviour
{
}

/// <summary>
/// Clips the elements below to the rectangle of the graphic on this object. The graphic itself is drawn
/// unless <see cref="ShowMaskGraphic"/> is off (it still catches pointer hits then).
/// </summary>
public sealed class Mask : ClippingBehaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
