using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// Conversions between screen points and rectangles. The camera is the one that sees the rectangle's
/// canvas; null stands for an overlay canvas, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point of a world point, in pixels from the bottom left.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
            return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ray through a screen point: from the camera, or straight along +z for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screen) =>
        camera is null ? new Ray(new Vector3(screen, -100f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        world = default;
        var ray = ScreenPointToRay(camera, screen);
        var normal = rect.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f)
            return false;
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        world = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>A screen point in the rectangle's own units, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screen, camera, out var world))
            return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Whether a screen point falls on the rectangle (its edges included), grown by a padding of left,
    /// bottom, right and top (negative values grow it, as for hit areas).
    /// </summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera, Vector4 padding = default)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screen, camera, out var p))
            return false;
        var min = rect.RectMin;
        var max = rect.RectMax;
        return p.X >= min.X + padding.X && p.X <= max.X - padding.Z && p.Y >= min.Y + padding.Y && p.Y <= max.Y - padding.W;
    }

    /// <summary>The rectangle's own box relative to its pivot.</summary>
    public static Rect LocalRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var min = rect.RectMin;
        var size = rect.Size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The screen box (pixels) that holds the rectangle's corners as a camera sees them.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = WorldToScreenPoint(camera, c);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
