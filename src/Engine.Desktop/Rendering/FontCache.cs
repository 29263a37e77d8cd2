using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Font = Moonfold.Engine.Rendering.Font;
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
            entry.Font = Raylib.LoadFontFromMemory(".otf", font.Data, size, codepoints, codepoints.Length);
            if (entry.Font.Texture.Id == 0)
            {
                Log.Warning($"The font {font.Name} could not be loaded; world text is not drawn.");
                return null;
            }
            Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        }
        return entry.Font;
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
