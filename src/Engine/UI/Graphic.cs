using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour (with the alpha that UI tweens fade), whether it catches pointer
/// hits, an optional material, and the geometry it makes for its rectangle (<see cref="OnPopulateMesh"/>),
/// kept until something changes it. Controls tint it through <see cref="CrossFadeColor"/>, a colour
/// multiplied on top of its own that fades over time without touching <see cref="Color"/>.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private Material? _material;
    private readonly UIMesh _mesh = new();
    private bool _meshDirty = true;
    private RectTransform? _subscribed;

    // The cross-fade of the tint: from, to, elapsed and duration, on scaled or unscaled time.
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeUnscaled;
    internal bool Fading;

    // Place in the canvas's drawing order, as the canvas's last walk found it (-1: not drawn).
    internal int DrawIndex = -1;
    internal Canvas? LayerCanvas;
    internal Mask? OwnMask;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Whether the pointer hits this graphic (and so the object it is on).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>How far the hit area lies inside the rectangle: left, bottom, right, top (negative grows it).</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>A material to draw with, or null for the default UI drawing (texture times colour).</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            Service.MarkStructureDirty();
        }
    }

    /// <summary>The texture the geometry samples; null draws in plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The font of text glyphs, when the graphic has them.</summary>
    public virtual Font? GlyphFont => null;

    /// <summary>The canvas this graphic is drawn by (null until it lies under an enabled canvas).</summary>
    public Canvas? Canvas => InCanvas;

    /// <summary>The place in its canvas's drawing order (later is on top); -1 when not drawn.</summary>
    public int Depth => DrawIndex;

    /// <summary>The tint multiplied over the colour (controls' state colours), as it stands in its fade.</summary>
    public Color TintColor => _tint;

    /// <summary>The geometry, rebuilt first if something changed.</summary>
    public UIMesh Mesh
    {
        get
        {
            if (_meshDirty)
            {
                _meshDirty = false;
                _mesh.Clear();
                OnPopulateMesh(_mesh);
                var components = GameObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is BaseMeshEffect { IsActiveAndEnabled: true } effect)
                        effect.ModifyMesh(_mesh);
                }
            }
            return _mesh;
        }
    }

    /// <summary>The geometry must be made again (the rectangle, colour or content changed).</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>The size this graphic would like changed: layouts above it run again.</summary>
    public void SetLayoutDirty()
    {
        if (InLayout && !IsDestroyed)
            Service.MarkLayoutDirty();
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    // Set by the canvas's walk when a layout group or fitter reads this object's size.
    internal bool InLayout;

    /// <summary>The rectangle's own box (relative to its pivot).</summary>
    public Rect GetPixelAdjustedRect() => RectTransformUtility.LocalRect(RectTransform);

    /// <summary>Makes the geometry: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        var rt = RectTransform;
        mesh.AddRect(rt.RectMin, rt.RectMax, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>
    /// Whether a screen point that falls on the rectangle hits this graphic: the places that replace the
    /// hit test (alpha-tested images) override this.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>
    /// Whether the pointer at a screen point hits this graphic: enabled, a hit target, on the rectangle,
    /// inside every clipping region above it, under groups that block hits, and passing its own test.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || !RaycastTarget || DrawIndex < 0)
            return false;
        if (InGroup is not null && !InGroup.EffectiveBlocksRaycasts)
            return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, RaycastPadding))
            return false;
        for (var c = this is MaskableGraphic { Maskable: false } ? null : Clipper; c is not null; c = c.ParentClipper)
        {
            if (c.IsActiveAndEnabled && !RectTransformUtility.RectangleContainsScreenPoint(c.RectTransform, screenPoint, eventCamera))
                return false;
        }
        return IsRaycastLocationValid(screenPoint, eventCamera);
    }

    /// <summary>Fades the tint to a colour (its alpha too, when asked) over a time; 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
            target = target with { A = _tint.A };
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha over a time.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(_tint with { A = alpha }, duration, ignoreTimeScale);

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (_tint == target && !Fading)
            return;
        if (!(duration > 0f) || !IsActiveAndEnabled)
        {
            _tint = target;
            Fading = false;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        if (!Fading)
        {
            Fading = true;
            Service.AddFade(this);
        }
    }

    /// <summary>Advances the tint's fade; false once it has ended.</summary>
    internal bool StepFade(float scaledDelta, float unscaledDelta)
    {
        if (!Fading)
            return false;
        _fadeElapsed += _fadeUnscaled ? unscaledDelta : scaledDelta;
        float k = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        _tint = Color.Lerp(_fadeFrom, _fadeTo, k);
        if (k >= 1f)
            Fading = false;
        return Fading;
    }

    protected internal override void OnEnable()
    {
        _subscribed = RectTransform;
        _subscribed.RectChanged += OnRectChanged;
        SetAllDirty();
        Service.MarkStructureDirty();
    }

    protected internal override void OnDisable()
    {
        if (_subscribed is not null)
            _subscribed.RectChanged -= OnRectChanged;
        _subscribed = null;
        if (Fading)
        {
            Fading = false;
            _tint = _fadeTo;
        }
        SetLayoutDirty();
        Service.MarkStructureDirty();
    }

    private void OnRectChanged(RectTransform _) => OnRectTransformDimensionsChange();

    /// <summary>The rectangle's size or pivot changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();
}

/// <summary>A graphic that clipping regions above it clip (every graphic here; kept as the common base of images and texts).</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>Whether clipping regions above clip this graphic.</summary>
    public bool Maskable { get; set; } = true;
}
