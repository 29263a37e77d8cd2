using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>The sprite's border edges kept at their size, the middle stretched (panels, buttons).</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size over the rectangle.</summary>
    Tiled,

    /// <summary>A part of the sprite shown, as bars and round gauges do.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn about a corner (origin: 0 bottom left, 1 top left, 2 top right, 3 bottom right).</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle (origin: 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,

    /// <summary>A full turn about the centre (origin: 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>
/// A sprite (or a plain colour without one) in a rectangle: simple, sliced from the sprite's border,
/// tiled, or filled (bars and radial gauges), optionally keeping the sprite's aspect. The pointer hits
/// the whole rectangle unless an alpha threshold is set (then transparent pixels let it through) or a
/// subclass replaces <see cref="Graphic.IsRaycastLocationValid"/>.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            bool texture = !ReferenceEquals(_sprite?.Texture, value?.Texture);
            _sprite = value;
            SetAllDirty();
            if (texture)
                Service.MarkStructureDirty();
        }
    }

    /// <summary>Simple, sliced, tiled or filled ("imageType" in scene data, where "type" names the component).</summary>
    public ImageType ImageType
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>Keep the sprite's width to height (simple and filled images), fitting it inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Draw the middle of a sliced image.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Where a fill starts; the meaning depends on the method (see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (larger: thinner borders).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Set(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>The least alpha of the sprite's pixel under the pointer that counts as a hit; 0 hits the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / MathF.Max(0.01f, reference);
        }
    }

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / PixelsPerUnit;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rt = RectTransform;
        var min = rt.RectMin;
        var max = rt.RectMax;
        var (uvMin, uvMax) = _sprite?.UvRect ?? (Vector2.Zero, Vector2.One);
        var color = Color;
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                Sliced(mesh, min, max, uvMin, uvMax, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                Tiled(mesh, min, max, uvMin, uvMax, color);
                break;
            case ImageType.Filled:
                if (_preserveAspect)
                    (min, max) = FitAspect(min, max);
                Filled(mesh, min, max, uvMin, uvMax, color);
                break;
            default:
                if (_preserveAspect && _type == ImageType.Simple)
                    (min, max) = FitAspect(min, max);
                mesh.AddRect(min, max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>The largest box of the sprite's aspect inside the rectangle, placed by the pivot.</summary>
    private (Vector2 Min, Vector2 Max) FitAspect(Vector2 min, Vector2 max)
    {
        if (_sprite is null)
            return (min, max);
        var size = max - min;
        float aspect = _sprite.Rect.Width / _sprite.Rect.Height;
        if (size.X <= 0f || size.Y <= 0f)
            return (min, max);
        var pivot = RectTransform.Pivot;
        if (size.X / size.Y > aspect)
        {
            float w = size.Y * aspect;
            float x = min.X + (size.X - w) * pivot.X;
            return (new Vector2(x, min.Y), new Vector2(x + w, max.Y));
        }
        float h = size.X / aspect;
        float y = min.Y + (size.Y - h) * pivot.Y;
        return (new Vector2(min.X, y), new Vector2(max.X, y + h));
    }

    private void Sliced(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var sprite = _sprite!;
        var b = sprite.Border;
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        // Borders in rectangle units, shrunk together when the rectangle is smaller than both edges.
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        var size = max - min;
        if (left + right > size.X && left + right > 0f)
        {
            float k = size.X / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > size.Y && bottom + top > 0f)
        {
            float k = size.Y / (bottom + top);
            bottom *= k;
            top *= k;
        }
        var tex = sprite.Texture;
        Span<float> xs = [min.X, min.X + left, max.X - right, max.X];
        Span<float> ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        Span<float> us = [uvMin.X, uvMin.X + b.X / tex.Width, uvMax.X - b.Z / tex.Width, uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + b.Y / tex.Height, uvMax.Y - b.W / tex.Height, uvMax.Y];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                    continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                    continue;
                mesh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void Tiled(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var sprite = _sprite!;
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        float tw = sprite.Rect.Width / ppu, th = sprite.Rect.Height / ppu;
        if (tw <= 0f || th <= 0f)
            return;
        // A tile count that keeps the mesh bounded whatever the rectangle's size.
        tw = MathF.Max(tw, (max.X - min.X) / 64f);
        th = MathF.Max(th, (max.Y - min.Y) / 64f);
        for (float y = min.Y; y < max.Y - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, max.Y);
            float v1 = uvMin.Y + (uvMax.Y - uvMin.Y) * (y1 - y) / th;
            for (float x = min.X; x < max.X - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, max.X);
                float u1 = uvMin.X + (uvMax.X - uvMin.X) * (x1 - x) / tw;
                mesh.AddRect(new Vector2(x, y), new Vector2(x1, y1), uvMin, new Vector2(u1, v1), color);
            }
        }
    }

    private void Filled(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        float amount = _fillAmount;
        if (amount <= 0f)
            return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
                bool fromEnd = _fillOrigin == 1;
                var a = min;
                var b = max;
                var ua = uvMin;
                var ub = uvMax;
                if (axis == 0)
                {
                    float w = (max.X - min.X) * amount, uw = (uvMax.X - uvMin.X) * amount;
                    if (fromEnd)
                    {
                        a.X = max.X - w;
                        ua.X = uvMax.X - uw;
                    }
                    else
                    {
                        b.X = min.X + w;
                        ub.X = uvMin.X + uw;
                    }
                }
                else
                {
                    float h = (max.Y - min.Y) * amount, uh = (uvMax.Y - uvMin.Y) * amount;
                    if (fromEnd)
                    {
                        a.Y = max.Y - h;
                        ua.Y = uvMax.Y - uh;
                    }
                    else
                    {
                        b.Y = min.Y + h;
                        ub.Y = uvMin.Y + uh;
                    }
                }
                mesh.AddRect(a, b, ua, ub, color);
                break;
            }
            default:
                Radial(mesh, min, max, uvMin, uvMax, color, amount);
                break;
        }
    }

    /// <summary>A sector of the rectangle swept from the origin's direction about the fill's centre, as triangles.</summary>
    private void Radial(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color, float amount)
    {
        // Centre (in 0..1 of the rectangle), the counter-clockwise end of the range (degrees) and the whole sweep.
        Vector2 centre;
        float start, sweep;
        int origin = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                sweep = 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        // Clockwise fills of the quarter and half turns start at the other end of their range.
        float dir = _fillClockwise ? -1f : 1f;
        if (sweep < 360f && _fillClockwise)
            start += sweep;
        float end = start + dir * sweep * amount;
        // Boundary points: the start, every corner the sweep passes, the end.
        Span<Vector2> points = stackalloc Vector2[8];
        int n = 0;
        points[n++] = Boundary(centre, start);
        Span<float> cornerAngles = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0);
            var d = corner - centre;
            cornerAngles[i] = d == Vector2.Zero ? float.NaN : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        // Walk the sweep in steps that never skip a corner.
        float total = sweep * amount;
        Span<float> passes = stackalloc float[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            if (float.IsNaN(cornerAngles[i]))
                continue;
            float along = dir > 0 ? Wrap(cornerAngles[i] - start) : Wrap(start - cornerAngles[i]);
            if (along > 1e-3f && along < total - 1e-3f)
                passes[m++] = along;
        }
        passes[..m].Sort();
        for (int i = 0; i < m; i++)
            points[n++] = Boundary(centre, start + dir * passes[i]);
        points[n++] = Boundary(centre, end);
        var size = max - min;
        var uvSize = uvMax - uvMin;
        var c = new UIVertex(min + centre * size, uvMin + centre * uvSize, color);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = new UIVertex(min + points[i] * size, uvMin + points[i] * uvSize, color);
            var p1 = new UIVertex(min + points[i + 1] * size, uvMin + points[i + 1] * uvSize, color);
            mesh.AddQuad(c, p0, p1, p1);
        }
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>Where the ray from the centre at an angle leaves the unit square.</summary>
    private static Vector2 Boundary(Vector2 centre, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - centre.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -centre.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - centre.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -centre.Y / d.Y);
        var p = centre + d * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// The alpha test, when a threshold is set: the sprite's pixel under the point must be at least that
    /// opaque. Subclasses replace the whole test.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || _sprite is null)
            return true;
        if (AlphaHitTestMinimumThreshold > 1f)
            return false;
        if (!TryGetSpritePoint(screenPoint, eventCamera, out var uv))
            return false;
        var r = _sprite.Rect;
        int x = Math.Clamp((int)(r.X + uv.X * r.Width), 0, _sprite.Texture.Width - 1);
        int y = Math.Clamp((int)(r.Y + uv.Y * r.Height), 0, _sprite.Texture.Height - 1);
        return _sprite.Texture.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// Where a screen point falls on the sprite as drawn (fitted to its aspect when kept), 0..1 from its
    /// bottom left; false when it falls beside it.
    /// </summary>
    protected bool TryGetSpritePoint(Vector2 screenPoint, Camera? eventCamera, out Vector2 uv)
    {
        uv = default;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local))
            return false;
        var rt = RectTransform;
        var min = rt.RectMin;
        var max = rt.RectMax;
        if (_preserveAspect && _type is ImageType.Simple or ImageType.Filled)
            (min, max) = FitAspect(min, max);
        var size = max - min;
        if (size.X <= 0f || size.Y <= 0f)
            return false;
        uv = (local - min) / size;
        return uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f;
    }

    // Layout: the sprite's own size (in canvas units), nothing flexible.
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    public float PreferredWidth => _sprite is null ? 0f : _sprite.Rect.Width / PixelsPerUnit;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => _sprite is null ? 0f : _sprite.Rect.Height / PixelsPerUnit;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;
}
