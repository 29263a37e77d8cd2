using Moonfold.Engine.Core;
using Raylib_cs;
using Font = Moonfold.Engine.Rendering.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// One texture that holds the glyphs the UI has drawn, for every font and pixel size, white with the
/// glyph's coverage as alpha. A glyph is rasterised the first time it is asked for (all the new ones of
/// a font and size in one go), so a Chinese text loads only its own characters. The texture starts at
/// 1024 pixels square and doubles when full, up to 4096; full at that size, it starts again empty.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int kStartSize = 1024;
    private const int kMaxSize = 4096;
    private const int kPadding = 1;

    /// <summary>Where a glyph lies in the atlas, and where its box stands from the pen on the baseline (pixels, y down).</summary>
    public readonly record struct Entry(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    private readonly Dictionary<(Font Font, int Size, int Codepoint), Entry> _entries = new();
    private readonly Dictionary<(Font Font, int Size), List<int>> _missing = new();
    private readonly List<(Font Font, int Size)> _missingKeys = new();
    private byte[] _pixels = [];
    private int _size;
    private int _penX, _penY, _rowHeight;
    private RlTexture _texture;
    private bool _uploadAll;

    public RlTexture Texture => _texture;

    public int Size => _size;

    public int GlyphCount => _entries.Count;

    /// <summary>Asks for a glyph to be there at the next <see cref="Prepare"/>; true when it is already.</summary>
    public bool Request(Font font, int size, int codepoint)
    {
        if (_entries.ContainsKey((font, size, codepoint)))
            return true;
        var key = (font, size);
        if (!_missing.TryGetValue(key, out var list))
        {
            list = new List<int>();
            _missing[key] = list;
        }
        if (list.Count == 0)
            _missingKeys.Add(key);
        if (!list.Contains(codepoint))
            list.Add(codepoint);
        return false;
    }

    public bool TryGet(Font font, int size, int codepoint, out Entry entry) => _entries.TryGetValue((font, size, codepoint), out entry);

    /// <summary>Rasterises every glyph asked for since the last call and brings the texture up to date.</summary>
    public void Prepare()
    {
        if (_texture.Id == 0)
            Grow(kStartSize);
        foreach (var key in _missingKeys)
        {
            var list = _missing[key];
            if (list.Count > 0)
                Rasterise(key.Font, key.Size, list);
            list.Clear();
        }
        _missingKeys.Clear();
        if (_uploadAll)
        {
            _uploadAll = false;
            fixed (byte* p = _pixels)
                Raylib.UpdateTexture(_texture, p);
        }
    }

    private void Rasterise(Font font, int size, List<int> codepoints)
    {
        var codes = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cp = codes)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cp, codes.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"The font {font.Name} could not be read; its UI text is not drawn.");
            // Remember empty glyphs, so the font is not tried again every frame.
            foreach (var c in codes)
                _entries[(font, size, c)] = default;
            return;
        }
        try
        {
            for (int i = 0; i < codes.Length; i++)
            {
                var g = glyphs[i];
                var image = g.Image;
                if (!Place(image.Width, image.Height, out int x, out int y))
                {
                    // Full at the largest size: start again with only what is needed from now on.
                    _entries.Clear();
                    Array.Clear(_pixels);
                    _penX = _penY = _rowHeight = 0;
                    _uploadAll = true;
                    if (!Place(image.Width, image.Height, out x, out y))
                        continue;
                }
                Copy(image, x, y);
                _entries[(font, size, codes[i])] = new Entry(x, y, image.Width, image.Height, g.OffsetX, g.OffsetY);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codes.Length);
        }
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0)
            return true;
        while (true)
        {
            if (_penX + width + kPadding > _size)
            {
                _penX = 0;
                _penY += _rowHeight + kPadding;
                _rowHeight = 0;
            }
            if (_penY + height + kPadding <= _size && width + kPadding <= _size)
                break;
            if (_size >= kMaxSize)
                return false;
            Grow(_size * 2);
        }
        x = _penX;
        y = _penY;
        _penX += width + kPadding;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    private void Grow(int size)
    {
        var pixels = new byte[size * size * 4];
        // Keep what is there: the old square is the top-left of the new one, so entries stay valid.
        for (int row = 0; row < _size; row++)
            Array.Copy(_pixels, row * _size * 4, pixels, row * size * 4, _size * 4);
        if (_size == 0)
        {
            for (int i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
            }
        }
        else
        {
            // The new area: white, clear.
            for (int row = 0; row < size; row++)
            {
                int from = row < _size ? _size : 0;
                for (int col = from; col < size; col++)
                {
                    int i = (row * size + col) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                }
            }
        }
        _pixels = pixels;
        _size = size;
        if (_texture.Id != 0)
            Raylib.UnloadTexture(_texture);
        fixed (byte* p = _pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    private void Copy(Image image, int x, int y)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
            return;
        var src = (byte*)image.Data;
        int bpp = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : image.Format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 1;
        var region = new byte[image.Width * image.Height * 4];
        for (int row = 0; row < image.Height; row++)
        {
            for (int col = 0; col < image.Width; col++)
            {
                byte a = src[(row * image.Width + col) * bpp + bpp - 1];
                int d = ((y + row) * _size + x + col) * 4;
                _pixels[d] = _pixels[d + 1] = _pixels[d + 2] = 255;
                _pixels[d + 3] = a;
                int r = (row * image.Width + col) * 4;
                region[r] = region[r + 1] = region[r + 2] = 255;
                region[r + 3] = a;
            }
        }
        if (!_uploadAll)
            Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, image.Width, image.Height), region);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
            Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
