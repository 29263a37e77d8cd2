using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// One UI element under a pointer: the object hit (the graphic's), where (screen and world), and where it
/// stands in the drawing order (its canvas's sort order, then its depth in the canvas).
/// </summary>
public record struct RaycastResult
{
    public GameObject? GameObject { get; init; }

    public Graphic? Graphic { get; init; }

    /// <summary>The canvas layer the graphic is drawn in.</summary>
    public Canvas? Canvas { get; init; }

    /// <summary>The camera that sees the canvas (null for an overlay).</summary>
    public Camera? EventCamera { get; init; }

    public Vector2 ScreenPosition { get; init; }

    /// <summary>The point on the element's plane, in world space (screen pixels on an overlay canvas).</summary>
    public Vector3 WorldPosition { get; init; }

    public Vector3 WorldNormal { get; init; }

    /// <summary>Distance from the camera to the hit (0 on an overlay).</summary>
    public float Distance { get; init; }

    public int SortingOrder { get; init; }

    public int Depth { get; init; }

    public readonly bool IsValid => GameObject is not null;
}
