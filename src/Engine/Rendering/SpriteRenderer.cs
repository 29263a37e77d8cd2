using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>Draws a sprite in the world on its object's x-y plane (facing -z, like a quad), tinted.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return Sprite is null ? new Bounds { Center = m.Translation } : Sprite.LocalBounds.Transform(m);
        }
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        if (Sprite is null)
            return [];
        var b = Sprite.LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(b.Min.X, b.Min.Y, 0), m),
            Vector3.Transform(new Vector3(b.Min.X, b.Max.Y, 0), m),
            Vector3.Transform(new Vector3(b.Max.X, b.Max.Y, 0), m),
            Vector3.Transform(new Vector3(b.Max.X, b.Min.Y, 0), m),
        ];
    }
}
