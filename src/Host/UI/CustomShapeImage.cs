using System.Numerics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Host.UI;

/// <summary>
/// An image whose clickable area is the opaque part of its sprite, for elements that are not
/// rectangles (a round button, the tutorial's finger): a point hits when the sprite's pixel under it
/// has an alpha above <see cref="kAlphaThreshold"/>. Without a sprite it is a plain rectangle. It keeps
/// its sprite's aspect, so the test samples the sprite where it is drawn: a point beside the fitted
/// sprite, on the rectangle's empty margin, lets the pointer through.
/// </summary>
public sealed class CustomShapeImage : Image
{
    private const float kAlphaThreshold = 0.1f;

    protected override void Awake()
    {
        base.Awake();
        PreserveAspect = true;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local))
            return false;
        if (Sprite is not { } sprite)
            return true;
        var (min, max) = DrawnBox();
        var size = max - min;
        if (size.X <= 0f || size.Y <= 0f)
            return false;
        float u = (local.X - min.X) / size.X, v = (local.Y - min.Y) / size.Y;
        if (u < 0f || u > 1f || v < 0f || v > 1f)
            return false;
        // The whole texture is sampled (the sprite is expected to fill it); the far edge is the last pixel.
        var texture = sprite.Texture;
        int x = Math.Min((int)(u * texture.Width), texture.Width - 1);
        int y = Math.Min((int)(v * texture.Height), texture.Height - 1);
        return texture.GetPixel(x, y).A > kAlphaThreshold;
    }

    /// <summary>Where the sprite is drawn in the rectangle (fitted to its aspect, placed by the pivot).</summary>
    private (Vector2 Min, Vector2 Max) DrawnBox()
    {
        var rt = RectTransform;
        return PreserveAspect && ImageType is ImageType.Simple or ImageType.Filled ? FitAspect(rt.RectMin, rt.RectMax) : (rt.RectMin, rt.RectMax);
    }
}
