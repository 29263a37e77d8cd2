using System.Buffers.Binary;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The measurements text layout needs from one font face, read from its tables without rasterising:
/// the vertical metrics (ascender, descender, line gap), each glyph's advance width and which
/// characters the face has. Sizes follow the rasteriser's convention: a font size is the distance from
/// the ascender to the descender in pixels. A face whose tables cannot be read (and layout without a
/// font) uses <see cref="Fallback"/>: half an em for narrow characters and a full em for wide ones.
/// </summary>
public sealed class FontMetrics
{
    private readonly ushort[] _advances;
    private readonly uint[] _rangeStart;
    private readonly uint[] _rangeEnd;
    private readonly int[] _rangeDelta;
    private readonly ushort[]? _rangeGlyphs;
    private readonly int[]? _rangeGlyphOffset;
    private readonly bool _fallback;

    private FontMetrics()
    {
        _fallback = true;
        _advances = [];
        _rangeStart = [];
        _rangeEnd = [];
        _rangeDelta = [];
        UnitsPerEm = 1000;
        Ascender = 800;
        Descender = -200;
    }

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances,
        uint[] start, uint[] end, int[] delta, ushort[]? glyphs, int[]? glyphOffset)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _rangeStart = start;
        _rangeEnd = end;
        _rangeDelta = delta;
        _rangeGlyphs = glyphs;
        _rangeGlyphOffset = glyphOffset;
    }

    /// <summary>Metrics without a face: 0.55 of the size for narrow characters, the size for wide ones.</summary>
    public static FontMetrics Fallback { get; } = new();

    public bool IsFallback => _fallback;

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Pixels per font unit at a size.</summary>
    public float Scale(float size) => size / Math.Max(1, Ascender - Descender);

    public float Ascent(float size) => Ascender * Scale(size);

    public float Descent(float size) => Descender * Scale(size);

    /// <summary>Baseline to baseline of single-spaced lines.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * Scale(size);

    public bool HasGlyph(int codepoint) => _fallback || GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after the character, in pixels at a size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (_fallback)
            return (codepoint < 0x1100 ? 0.55f : 1f) * size;
        int glyph = GlyphIndex(codepoint);
        if (_advances.Length == 0)
            return 0f;
        int a = _advances[Math.Min(glyph, _advances.Length - 1)];
        return a * Scale(size);
    }

    /// <summary>The face's glyph for a character, 0 (the missing glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = _rangeStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < _rangeStart[mid])
                hi = mid - 1;
            else if (c > _rangeEnd[mid])
                lo = mid + 1;
            else
            {
                if (_rangeGlyphOffset is null || _rangeGlyphOffset[mid] < 0)
                    return (int)((c + (uint)_rangeDelta[mid]) & (_rangeGlyphs is null ? 0xFFFFFFFFu : 0xFFFFu));
                int i = _rangeGlyphOffset[mid] + (int)(c - _rangeStart[mid]);
                if (i < 0 || i >= _rangeGlyphs!.Length || _rangeGlyphs[i] == 0)
                    return 0;
                return (_rangeGlyphs[i] + _rangeDelta[mid]) & 0xFFFF;
            }
        }
        return 0;
    }

    /// <summary>Reads a single face; a face without the tables it needs gives <see cref="Fallback"/>.</summary>
    public static FontMetrics Read(byte[] face)
    {
        ArgumentNullException.ThrowIfNull(face);
        try
        {
            return ReadTables(face) ?? Fallback;
        }
        catch (ArgumentOutOfRangeException)
        {
            return Fallback;
        }
    }

    private static FontMetrics? ReadTables(byte[] d)
    {
        var span = d.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        var advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++)
            advances[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + 4 * i)..]);

        // The Unicode map: a full-range table (format 12) when there is one, else the basic one (format 4).
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(rec + 2)..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12))
                continue;
            if (best < 0 || (format == 12 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            return null;
        return bestFormat == 12
            ? ReadFormat12(span, best, unitsPerEm, ascender, descender, lineGap, advances)
            : ReadFormat4(span, best, unitsPerEm, ascender, descender, lineGap, advances);
    }

    private static FontMetrics ReadFormat12(ReadOnlySpan<byte> s, int at, int upm, int asc, int desc, int gap, ushort[] advances)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(at + 12)..]);
        var start = new uint[groups];
        var end = new uint[groups];
        var delta = new int[groups];
        for (int i = 0; i < groups; i++)
        {
            int g = at + 16 + 12 * i;
            start[i] = BinaryPrimitives.ReadUInt32BigEndian(s[g..]);
            end[i] = BinaryPrimitives.ReadUInt32BigEndian(s[(g + 4)..]);
            delta[i] = (int)(BinaryPrimitives.ReadUInt32BigEndian(s[(g + 8)..]) - start[i]);
        }
        return new FontMetrics(upm, asc, desc, gap, advances, start, end, delta, null, null);
    }

    private static FontMetrics ReadFormat4(ReadOnlySpan<byte> s, int at, int upm, int asc, int desc, int gap, ushort[] advances)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 2)..]);
        int segments = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 6)..]) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        int glyphArray = offsets + 2 * segments;
        int glyphCount = Math.Max(0, (at + length - glyphArray) / 2);
        var glyphs = new ushort[glyphCount];
        for (int i = 0; i < glyphCount; i++)
            glyphs[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(glyphArray + 2 * i)..]);
        var start = new uint[segments];
        var end = new uint[segments];
        var delta = new int[segments];
        var glyphOffset = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            end[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * i)..]);
            start[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * i)..]);
            delta[i] = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * i)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[(offsets + 2 * i)..]);
            // The range offset counts in bytes from its own slot; make it an index into the glyph array.
            glyphOffset[i] = rangeOffset == 0 ? -1 : (offsets + 2 * i + rangeOffset - glyphArray) / 2;
        }
        return new FontMetrics(upm, asc, desc, gap, advances, start, end, delta, glyphs, glyphOffset);
    }
}
