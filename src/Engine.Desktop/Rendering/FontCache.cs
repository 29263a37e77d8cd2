using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Font = Moonfold.Engine.Rendering.Font;
using Texture2D = Raylib_cs.Texture2D;
using RlFont = Raylib_cs.Font;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Raylib fonts made from engine fonts with just the glyphs the texts need (a CJK font has tens of
/// thousands); a text with a new character reloads the font with the larger set.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private sealed class Entry
    {
        public RlFont Font;
        public readonly SortedSet<int> Codepoints = new();
    }

    private readonly Dictionary<(Font, int), Entry> _fonts = new();

    public RlFont? Get(Font font, int size, string text)
    {
        var key = (font, size);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            for (int c = 32; c < 127; c++)
                entry.Codepoints.Add(c);
            _fonts[key] = entry;
        }
        bool missing = entry.Font.Texture.Id == 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value))
                missing = true;
        }
        if (missing)
        {
            if (entry.Font.Texture.Id != 0)
                Raylib.UnloadFont(entry.Font);
            var codepoints = entry.Codepoints.ToArray();
            entry.Font = Load(font, size, codepoints);
            if (entry.Font.Texture.Id == 0)
            {
                Log.Warning($"The font {font.Name} could not be loaded; world text is not drawn.");
                return null;
            }
            Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        }
        return entry.Font;
    }

    private const int kPadding = 4;

    /// <summary>
    /// The library rasterises the glyphs; they are packed into the atlas here, because its own packer
    /// (behind LoadFontFromMemory) writes past the atlas for a glyph taller than the size or wider than
    /// the atlas, which a font's glyph boxes may ask for. The font's data was checked on load
    /// (<see cref="Font"/>), so the rasteriser reads only inside it.
    /// </summary>
    private static unsafe RlFont Load(Font font, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return default;
        int count = codepoints.Length;

        // Shelves of glyphs in their order, in an atlas a power of two wide; a glyph larger than four
        // times the size is cut to that.
        int limit = 4 * size;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data != null && (image.Width > limit || image.Height > limit))
                Raylib.ImageCrop(ref image, new Rectangle(0, 0, Math.Min(image.Width, limit), Math.Min(image.Height, limit)));
            widest = Math.Max(widest, image.Width + 2 * kPadding);
            area += (long)(image.Width + 2 * kPadding) * (Math.Max(image.Height, size) + 2 * kPadding);
        }
        int width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Sqrt(area * 1.2)));
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, row = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + 2 * kPadding > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[i] = (x + kPadding, y + kPadding);
            x += image.Width + 2 * kPadding;
            row = Math.Max(row, image.Height + 2 * kPadding);
        }
        int height = Math.Max(1, y + row);

        // Grey and alpha, white with the glyph's coverage as alpha, as the library's own atlases are.
        var pixels = new byte[(long)width * height * 2];
        for (int p = 0; p < pixels.Length; p += 2)
            pixels[p] = 255;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (px, py) = places[i];
            recs[i] = new Rectangle(px, py, image.Width, image.Height);
            if (image.Data == null)
                continue;
            var src = (byte*)image.Data;
            for (int r = 0; r < image.Height; r++)
            {
                for (int c = 0; c < image.Width; c++)
                    pixels[((long)(py + r) * width + px + c) * 2 + 1] = src[r * image.Width + c];
            }
        }
        Texture2D texture;
        fixed (byte* atlas = pixels)
        {
            texture = Raylib.LoadTextureFromImage(new Image
            {
                Data = atlas,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return default;
        }
        return new RlFont
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = kPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
        {
            if (e.Font.Texture.Id != 0)
                Raylib.UnloadFont(e.Font);
        }
        _fonts.Clear();
    }
}
