using System.Numerics;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Color = Moonfold.Engine.Mathematics.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Sprites and world text as textured quads in world space (immediate mode, after the 3D matrices are
/// set). Both sides show; depth is tested but not written so overlapping labels blend.
/// </summary>
internal static unsafe class WorldQuads
{
    // The widths of a text's lines, reused from text to text (drawing is on the main thread only).
    private static float[] s_widths = new float[8];

    /// <summary>A quad from world corners bl, tl, tr, br with texture coordinates (GL, top row at t = 0).</summary>
    public static void Quad(RlTexture texture, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector2 uvMin, Vector2 uvMax, Raylib_cs.Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Sprite(SpriteRenderer sr, RlTexture texture, in Matrix4x4 m)
    {
        var sprite = sr.Sprite!;
        var b = sprite.LocalBounds;
        var (uvMin, uvMax) = sprite.UvRect;
        // Engine uvs count from the bottom; the texture's first row is its top.
        var glMin = new Vector2(uvMin.X, 1f - uvMax.Y);
        var glMax = new Vector2(uvMax.X, 1f - uvMin.Y);
        if (sr.FlipX)
            (glMin.X, glMax.X) = (glMax.X, glMin.X);
        if (sr.FlipY)
            (glMin.Y, glMax.Y) = (glMax.Y, glMin.Y);
        Quad(texture,
            Vector3.Transform(new Vector3(b.Min.X, b.Min.Y, 0), m),
            Vector3.Transform(new Vector3(b.Min.X, b.Max.Y, 0), m),
            Vector3.Transform(new Vector3(b.Max.X, b.Max.Y, 0), m),
            Vector3.Transform(new Vector3(b.Max.X, b.Min.Y, 0), m),
            glMin, glMax, RlConvert.ToRaylib(sr.Color));
    }

    /// <summary>Lays out and draws a text block; the outline is the text drawn offset in eight directions behind it.</summary>
    public static void Text(TextRenderer tr, RlFont font, in Matrix4x4 m)
    {
        // The lines are slices of the text, not copies, so a text drawn each frame allocates nothing.
        var text = tr.Text;
        float scale = tr.CharacterSize / font.BaseSize;
        float lineHeight = font.BaseSize * scale * tr.LineSpacing;
        int lineCount = text.AsSpan().Count('\n') + 1;
        if (s_widths.Length < lineCount)
            s_widths = new float[Math.Max(lineCount, s_widths.Length * 2)];
        var widths = s_widths.AsSpan(0, lineCount);
        float widest = 0;
        int n = 0;
        foreach (var line in text.AsSpan().Split('\n'))
        {
            widths[n] = LineWidth(font, text.AsSpan()[line]) * scale;
            widest = MathF.Max(widest, widths[n++]);
        }
        var size = new Vector2(widest, lineCount * lineHeight);
        var topLeft = tr.AnchorOffset(size);

        bool outline = tr.OutlineColor.A > 0 && tr.OutlineWidth > 0;
        if (outline)
        {
            float w = tr.OutlineWidth * tr.CharacterSize;
            var oc = RlConvert.ToRaylib(tr.OutlineColor);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * w;
                Lines(font, text, widths, size.X, topLeft + offset, scale, lineHeight, tr.Alignment, m, oc, 0.002f);
            }
        }
        Lines(font, text, widths, size.X, topLeft, scale, lineHeight, tr.Alignment, m, RlConvert.ToRaylib(tr.Color), 0f);
    }

    private static void Lines(RlFont font, string text, ReadOnlySpan<float> widths, float blockWidth, Vector2 topLeft, float scale, float lineHeight,
        TextAlignment alignment, in Matrix4x4 m, Raylib_cs.Color tint, float behind)
    {
        int i = -1;
        foreach (var line in text.AsSpan().Split('\n'))
        {
            i++;
            float x = topLeft.X + alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[i]) / 2,
                TextAlignment.Right => blockWidth - widths[i],
                _ => 0,
            };
            float top = topLeft.Y - i * lineHeight;
            foreach (var rune in text.AsSpan()[line].EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                float pad = font.GlyphPadding;
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float gx = x + (glyph.OffsetX - pad) * scale;
                    float gy = top - (glyph.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    var uvMin = new Vector2((rec.X - pad) / font.Texture.Width, (rec.Y - pad) / font.Texture.Height);
                    var uvMax = new Vector2((rec.X + rec.Width + pad) / font.Texture.Width, (rec.Y + rec.Height + pad) / font.Texture.Height);
                    Quad(font.Texture,
                        Vector3.Transform(new Vector3(gx, gy - gh, behind), m),
                        Vector3.Transform(new Vector3(gx, gy, behind), m),
                        Vector3.Transform(new Vector3(gx + gw, gy, behind), m),
                        Vector3.Transform(new Vector3(gx + gw, gy - gh, behind), m),
                        uvMin, uvMax, tint);
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
        }
    }

    private static float LineWidth(RlFont font, ReadOnlySpan<char> line)
    {
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            w += font.Glyphs[index].AdvanceX == 0 ? font.Recs[index].Width : font.Glyphs[index].AdvanceX;
        }
        return w;
    }
}
