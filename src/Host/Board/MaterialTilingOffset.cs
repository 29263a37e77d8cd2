using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Board;

/// <summary>
/// Gives an object's material its own main texture offset and colour once, at creation, on a per-object
/// copy so other objects that share the material keep theirs.
/// </summary>
public sealed class MaterialTilingOffset : Behaviour
{
    public float xOffset;
    public float yOffset;
    public Color color = Color.White;

    /// <summary>The renderer to change; when none, the one on the same object.</summary>
    public Renderer? r;

    protected override void Awake()
    {
        var target = r ?? GetComponent<Renderer>();
        if (target is null)
            return;
        var material = target.Material;
        material.MainTextureOffset = new Vector2(xOffset, yOffset);
        material.Color = color;
    }
}
