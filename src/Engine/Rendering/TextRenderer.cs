using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Text drawn in the world on its object's x-y plane, readable from a camera looking along +z: a colour,
/// an outline colour and width, a size, an anchor and line alignment. Glyphs come from <see cref="Font"/>
/// (the system CJK font by default, so Latin and Chinese text both show).
/// </summary>
public sealed class TextRenderer : Renderer
{
    private string _text = "";
    private int _fontSize = 64;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Outline colour; its alpha of 0 (or a width of 0) draws no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness as a fraction of the character height.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    /// <summary>Pixel size the glyphs are rasterised at (sharper when larger; the renderer keeps it within 8..256).</summary>
    [ValueRange(1, double.PositiveInfinity)]
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = ValueRangeAttribute.Check(value, 1, double.PositiveInfinity, exclusive: false, "TextRenderer.fontSize");
    }

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The font, or null for <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>A size estimate without the font's metrics: half an em for narrow characters, a full em for wide ones.</summary>
    public Vector2 EstimateSize()
    {
        // Walked in place: culling asks for the bounds of every text every frame.
        float widest = 0, w = 0;
        int lines = 1;
        foreach (var ch in _text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, w);
                w = 0;
                lines++;
                continue;
            }
            w += ch < 0x1100 ? 0.55f : 1f;
        }
        widest = MathF.Max(widest, w);
        return new Vector2(widest * CharacterSize, lines * CharacterSize * LineSpacing);
    }

    /// <summary>The offset of the text block's top-left corner from the object's origin for a block size.</summary>
    public Vector2 AnchorOffset(Vector2 size)
    {
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        float x = col switch { 0 => 0, 1 => -size.X / 2, _ => -size.X };
        float y = row switch { 0 => 0, 1 => size.Y / 2, _ => size.Y };
        return new Vector2(x, y);
    }

    public override Bounds Bounds
    {
        get
        {
            var size = EstimateSize();
            var tl = AnchorOffset(size);
            var local = Bounds.FromMinMax(new Vector3(tl.X, tl.Y - size.Y, 0), new Vector3(tl.X + size.X, tl.Y, 0));
            return local.Transform(Transform.LocalToWorldMatrix);
        }
    }
}
