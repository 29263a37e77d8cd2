using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.UI;

/// <summary>A corner of a UI quad: position in the graphic's rectangle units, texture coordinate, colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>One character of a text: its baseline origin and size in rectangle units, its colour.</summary>
public record struct UIGlyph(int Codepoint, Vector2 Origin, float Size, Color Color);

/// <summary>
/// A graphic's geometry in its rectangle's units: quads (four corners each, counter-clockwise from the
/// bottom left) and text glyphs, drawn in order. Effects such as shadows add copies in front.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[4];
    private UIGlyph[] _glyphs = [];

    public int VertexCount { get; private set; }

    public int QuadCount => VertexCount / 4;

    public int GlyphCount { get; private set; }

    public Span<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public Span<UIGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public void Clear()
    {
        VertexCount = 0;
        GlyphCount = 0;
    }

    /// <summary>A quad from four corners (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        EnsureVertices(VertexCount + 4);
        _vertices[VertexCount++] = a;
        _vertices[VertexCount++] = b;
        _vertices[VertexCount++] = c;
        _vertices[VertexCount++] = d;
    }

    /// <summary>An axis-aligned quad from its corners and texture corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color) =>
        AddQuad(new UIVertex(min, uvMin, color), new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color),
            new UIVertex(max, uvMax, color), new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color));

    public void AddGlyph(UIGlyph glyph)
    {
        if (GlyphCount == _glyphs.Length)
            Array.Resize(ref _glyphs, Math.Max(16, _glyphs.Length * 2));
        _glyphs[GlyphCount++] = glyph;
    }

    /// <summary>
    /// Puts copies of everything drawn so far in front of it (drawn first), one per offset, in one colour;
    /// with <paramref name="multiplyAlpha"/> each copy's alpha is also multiplied by its original's.
    /// </summary>
    public void AddCopiesInFront(ReadOnlySpan<Vector2> offsets, Color color, bool multiplyAlpha = true)
    {
        int k = offsets.Length;
        if (k == 0)
            return;
        int v = VertexCount;
        EnsureVertices(v * (k + 1));
        Array.Copy(_vertices, 0, _vertices, v * k, v);
        for (int j = 0; j < k; j++)
        {
            for (int i = 0; i < v; i++)
            {
                var x = _vertices[v * k + i];
                _vertices[j * v + i] = x with { Position = x.Position + offsets[j], Color = CopyColor(color, x.Color, multiplyAlpha) };
            }
        }
        VertexCount = v * (k + 1);
        int g = GlyphCount;
        if (g == 0)
            return;
        if (_glyphs.Length < g * (k + 1))
            Array.Resize(ref _glyphs, g * (k + 1));
        Array.Copy(_glyphs, 0, _glyphs, g * k, g);
        for (int j = 0; j < k; j++)
        {
            for (int i = 0; i < g; i++)
            {
                var x = _glyphs[g * k + i];
                _glyphs[j * g + i] = x with { Origin = x.Origin + offsets[j], Color = CopyColor(color, x.Color, multiplyAlpha) };
            }
        }
        GlyphCount = g * (k + 1);
    }

    private static Color CopyColor(Color color, Color original, bool multiplyAlpha) =>
        multiplyAlpha ? color with { A = color.A * original.A } : color;

    private void EnsureVertices(int count)
    {
        if (_vertices.Length < count)
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
    }
}
