using System.Numerics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// A text in a rectangle: font (the system's CJK-covering font by default), size in canvas units,
/// colour, alignment, wrapping, vertical overflow, line spacing and rich colour tags. The layout is
/// worked out when the text or its settings or rectangle change, and kept. Its preferred size (the
/// unwrapped width, the height at the current width) drives layout groups and size fitters.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _value = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _supportRichText = true;
    private readonly TextLayout _layout = new();
    private bool _layoutDirty = true;
    private Vector2 _layoutMin, _layoutMax;
    private Mathematics.Color _layoutColor;

    /// <summary>The text shown (rich tags included).</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_value == value)
                return;
            _value = value;
            Changed();
        }
    }

    /// <summary>The font; null uses <see cref="Rendering.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            Changed();
            Service.MarkStructureDirty();
        }
    }

    /// <summary>The font actually used.</summary>
    public Font? EffectiveFont => _font ?? Rendering.Font.Default;

    public override Font? GlyphFont => EffectiveFont;

    /// <summary>Size in canvas units: the distance from the font's ascender to its descender.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>Shifts the glyphs sideways (canvas units); input fields scroll long lines with it.</summary>
    internal float ScrollX;

    /// <summary>Leaves out glyphs outside the rectangle (input fields show only what fits).</summary>
    internal bool ClipGlyphsToRect;

    // Drawn instead of the value when set (input fields show "*" for passwords).
    private string? _display;

    internal void SetDisplay(string? display)
    {
        if (_display == display)
            return;
        _display = display;
        Changed();
    }

    /// <summary>The text as laid out for the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var rt = RectTransform;
            var min = rt.RectMin;
            var max = rt.RectMax;
            if (_layoutDirty || min != _layoutMin || max != _layoutMax || Color != _layoutColor)
            {
                _layoutDirty = false;
                _layoutMin = min;
                _layoutMax = max;
                _layoutColor = Color;
                var font = EffectiveFont;
                _layout.Build(_display ?? _value, font?.Metrics ?? FontMetrics.Fallback, _fontSize, _lineSpacing, _alignment,
                    _horizontalOverflow, _verticalOverflow, _supportRichText && _display is null, Color, min, max);
            }
            return _layout;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed();
    }

    internal void Changed()
    {
        _layoutDirty = true;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var layout = Layout;
        var min = _layoutMin;
        var max = _layoutMax;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (ScrollX != 0f)
                g = g with { Origin = g.Origin with { X = g.Origin.X - ScrollX } };
            if (ClipGlyphsToRect)
            {
                // Only characters that fit whole between the rectangle's sides.
                float right = layout.CaretX(layout.GlyphSourceIndex(i) + 1) - ScrollX;
                if (g.Origin.X < min.X - 0.5f || right > max.X + 0.5f)
                    continue;
            }
            mesh.AddGlyph(g);
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        _layoutDirty = true;
        base.OnRectTransformDimensionsChange();
        if (_horizontalOverflow == HorizontalWrapMode.Wrap)
            SetLayoutDirty();
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    /// <summary>The widest line, unwrapped.</summary>
    public float PreferredWidth => Layout.PreferredWidth;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of the lines at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;
}
