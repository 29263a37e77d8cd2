using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>
/// Base of the UI toolkit's components. A UI component lives on an object with a rectangle transform;
/// added to an object without one, it gives the object one first. When its canvas walks its elements it
/// tells each component the canvas, canvas group and clipping region it lies in.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    // Where the component lies, as the canvas's last walk found it.
    internal Canvas? InCanvas;
    internal CanvasGroup? InGroup;
    internal ClippingBehaviour? Clipper;

    /// <summary>The object's rectangle (made on first use if the object had a plain transform).</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The world's UI service (canvases, layout, drawing order).</summary>
    protected CanvasService Service => CanvasService.Of(GameObject.World);

    /// <summary>Whether the canvas groups above let controls here take input.</summary>
    protected bool GroupsAllowInteraction => InGroup is null || InGroup.EffectiveInteractable;
}
