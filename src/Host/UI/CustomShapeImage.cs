using System.Numerics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Host.UI;

/// <summary>
/// An image whose clickable area is the opaque part of its sprite, for elements that are not
/// rectangles (the on-screen pad's round buttons): a point hits when the sprite's pixel under it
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
        if (Sprite is not { } sprite)
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out _);
        if (!TryGetSpritePoint(screenPoint, eventCamera, out var uv))
            return false;
        // The whole texture is sampled (the sprite is expected to fill it); the far edge is the last pixel.
        var texture = sprite.Texture;
        int x = Math.Min((int)(uv.X * texture.Width), texture.Width - 1);
        int y = Math.Min((int)(uv.Y * texture.Height), texture.Height - 1);
        return texture.GetPixel(x, y).A > kAlphaThreshold;
    }
}
