using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>A rectangle of a texture (pixels, origin bottom left) drawn as a quad, with a pivot and a scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.Width} x {texture.Height} texture.");
        if (pixelsPerUnit <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels from the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>The point of the rectangle (0..1 from its bottom left) placed at the object's position.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// The edges that a sliced image keeps unstretched, in texture pixels: left, bottom, right, top.
    /// </summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's box in its object's space (a flat box at z = 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            var size = Size;
            var min = new Vector3(-Pivot.X * size.X, -Pivot.Y * size.Y, 0);
            return Bounds.FromMinMax(min, min + new Vector3(size, 0));
        }
    }

    /// <summary>Texture coordinates of the rectangle (0..1, bottom left origin): min and max.</summary>
    public (Vector2 Min, Vector2 Max) UvRect =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height), new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));

    public override string ToString() => $"{Name} {Rect}";
}
