/*
 * Decides whether the bytes of one font face hold together: Check returns quietly or throws
 * InvalidDataException, and changes nothing in the face. Check sorts the table directory into one
 * Region per tag and reads the glyph count and line height. It passes these to the outline checks
 * (CheckGlyphs or CheckCff) and last to CheckCharacterMap, so each step can rely on counts the
 * earlier ones proved. The bytes are read through Region, which tests a read against its own
 * part's length, so the parsers can follow offsets from the file and let a bad one throw. The Font
 * constructor calls this after cutting a face out of a collection, and Font.Load puts the path
 * before the message.
 */
using System.Buffers.Binary;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Checks one font face before the drawing library's glyph rasteriser sees it. That rasteriser is given
/// no length: it follows every offset and count in the file wherever it points, so a truncated or
/// damaged font makes it read (and, through a bitmap sized from garbage, write) outside its buffers.
/// This check reads everything it will read, the way it reads it: the table directory; head, hhea,
/// hmtx and maxp; the character map it picks (the last Unicode one), looked up for every character it
/// can be asked for; for TrueType outlines loca (monotonic, inside glyf) and every glyph's own data and
/// components (no cycles, bounded depth and size); for CFF outlines the indexes, dictionaries, private
/// data and the font-dictionary selector. Glyph boxes and advances must stay within a few line heights,
/// so no bitmap the rasteriser sizes from them can be huge.
/// </summary>
internal static class FontCheck
{
    /// <summary>
    /// Compared with the depth Expand counts from the glyph its walk started at, which is itself at
    /// depth 0.
    /// </summary>
    private const int kMaxComponentDepth = 16;
    /// <summary>
    /// 262144, tested by Expand on the sums of composites. A simple glyph cannot reach it: at most
    /// 65536 points plus 2 for each of 32767 contours makes 131070.
    /// </summary>
    private const long kMaxGlyphPoints = 1 << 18;

    // Glyph boxes and advances in line heights (ascent - descent). The widest glyphs of common fonts
    // (long dashes, ligatures, mathematical operators) stay well inside these.
    private const int kMaxGlyphExtent = 16;
    /// <summary>
    /// With an ascent of 800 and a descent of -200 the line height is 1000, so an advance of up to
    /// 16000 units passes.
    /// </summary>
    private const int kMaxAdvance = 16;

    /// <summary>
    /// Tags are kept as the numbers Region.U32 gives for the four bytes in the file, so directory
    /// records compare without building strings: "cmap" is 0x636D6170.
    /// </summary>
    private static readonly uint s_cmap = Tag("cmap");
    private static readonly uint s_head = Tag("head");
    private static readonly uint s_hhea = Tag("hhea");
    private static readonly uint s_hmtx = Tag("hmtx");
    private static readonly uint s_maxp = Tag("maxp");
    private static readonly uint s_loca = Tag("loca");
    private static readonly uint s_glyf = Tag("glyf");
    /// <summary>
    /// The trailing space is part of the tag; without it Tag would index past the end of the
    /// string.
    /// </summary>
    private static readonly uint s_cff = Tag("CFF ");

    /// <summary>Throws <see cref="InvalidDataException"/> saying what is wrong with the face.</summary>
    public static void Check(byte[] face)
    {
        // A null array is a caller's mistake and raises ArgumentNullException, which Font.Load
        // does not turn into its "not a usable font" message as it does for bad data.
        ArgumentNullException.ThrowIfNull(face);
        if (face.Length == 0)
            throw new InvalidDataException("the file is empty");
        // The whole face as one Region; the table regions below index the same array, so offsets
        // in the directory count from its first byte.
        var file = new Region(face, 0, face.Length, "the file");
        if (face.Length < 12)
            throw new InvalidDataException("the file is too short for a font");
        uint version = file.U32(0);
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO"))
            throw new InvalidDataException("the file is not a TrueType or OpenType font");
        int tableCount = file.U16(4);
        if (tableCount == 0)
            throw new InvalidDataException("the font has no tables");
        // The directory is 12 bytes of header and 16 for each record, so 10 tables need 172 bytes.
        // This gives one clear message before the loop reads any record.
        if (12L + 16L * tableCount > face.Length)
            throw new InvalidDataException("the table directory runs past the end of the file");

        // The rasteriser takes the first record of a tag.
        var tables = new Dictionary<uint, Region>();
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint tag = file.U32(record);
            uint offset = file.U32(record + 8);
            uint length = file.U32(record + 12);
            // Summed in 64 bits, because two 32-bit values near their maximum would wrap to a
            // small number and pass. The test also makes the casts to int below exact, since both
            // values are then no larger than an array's length.
            if ((ulong)offset + length > (ulong)face.Length)
                throw new InvalidDataException($"the '{TagText(tag)}' table lies outside the file");
            // TryAdd leaves the first record of a repeated tag in place; an indexer assignment
            // would keep the last and check a different table from the one that gets drawn.
            tables.TryAdd(tag, new Region(face, (int)offset, (int)length, $"the '{TagText(tag)}' table"));
        }
        // For tables the font cannot do without. The glyf and CFF tables are looked up with
        // TryGetValue instead, because either one will do.
        Region Table(uint tag) => tables.TryGetValue(tag, out var r) ? r : throw new InvalidDataException($"the font has no '{TagText(tag)}' table");

        var head = Table(s_head).AtLeast(54);
        int unitsPerEm = head.U16(18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"units per em {unitsPerEm} is out of range");
        // Read unsigned, so a negative value in the file shows up as a large one and fails the
        // test for formats above 1. It only matters to fonts with a glyf table.
        int locaFormat = head.U16(50);
        var maxp = Table(s_maxp).AtLeast(6);
        int glyphCount = maxp.U16(4);
        if (glyphCount == 0)
            throw new InvalidDataException("the font has no glyphs");
        var hhea = Table(s_hhea).AtLeast(36);
        // The descent is signed and normally negative, so subtracting it adds its size: 800 -
        // (-200) = 1000. It must be positive because the advance and box limits are multiples of
        // it.
        int lineHeight = hhea.S16(4) - hhea.S16(6);
        if (lineHeight <= 0)
            throw new InvalidDataException("the ascent is not above the descent");
        int longMetrics = hhea.U16(34);
        if (longMetrics == 0 || longMetrics > glyphCount)
            throw new InvalidDataException($"the horizontal metrics count {longMetrics} does not fit {glyphCount} glyphs");
        // The first longMetrics glyphs have 4 bytes each (advance and side bearing), the rest only
        // a 2-byte side bearing and the last advance. With 5 glyphs and 3 long metrics that is 12
        // + 4 = 16 bytes. The range test above keeps the second term from going negative.
        var hmtx = Table(s_hmtx).AtLeast(4L * longMetrics + 2L * (glyphCount - longMetrics));
        for (int g = 0; g < longMetrics; g++)
        {
            if (hmtx.U16(4 * g) > (long)kMaxAdvance * lineHeight)
                throw new InvalidDataException($"glyph {g}: its advance is out of proportion to the line height");
        }

        int outlineCount;
        // A glyf table is preferred when both kinds of outline are present; the CFF table is then
        // not examined.
        if (tables.TryGetValue(s_glyf, out var glyf))
        {
            // CheckGlyphs treats every format but 0 as 4-byte offsets, so an unknown one has to be
            // stopped here.
            if (locaFormat > 1)
                throw new InvalidDataException($"glyph location format {locaFormat} is unknown");
            CheckGlyphs(glyf, Table(s_loca), locaFormat, glyphCount, lineHeight);
            outlineCount = glyphCount;
        }
        else if (tables.TryGetValue(s_cff, out var cff))
        {
            outlineCount = CheckCff(cff, glyphCount);
        }
        else
        {
            throw new InvalidDataException("the font has no outlines (no 'glyf' or 'CFF ' table)");
        }

        // Comes last because glyph numbers in the map can only be judged once the number of
        // outlines is known.
        CheckCharacterMap(Table(s_cmap), Math.Min(glyphCount, outlineCount));
    }

    // ----- Character map -----

    private static void CheckCharacterMap(Region cmap, int glyphCount)
    {
        // The returned Region is not needed; the call is made for its exception.
        cmap.AtLeast(4);
        int records = cmap.U16(2);
        cmap.AtLeast(4L + 8L * records);
        // Offsets in the file are unsigned 32-bit, so -1 in a long can mean "none found" without
        // clashing with a real offset.
        long map = -1;
        for (int i = 0; i < records; i++)
        {
            int record = 4 + 8 * i;
            int platform = cmap.U16(record);
            int encoding = cmap.U16(record + 2);
            // Overwritten by each match, so the last one wins. Stopping at the first would check a
            // different subtable from the one used for lookups.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                map = cmap.U32(record + 4);
        }
        if (map < 0)
            throw new InvalidDataException("the character map has no Unicode subtable");
        // Proves the 2-byte format number can be read and makes the cast to int below exact. The
        // subtable's own length is not taken on trust: later reads are tested against the whole
        // cmap table.
        if (map + 2 > cmap.Length)
            throw new InvalidDataException("the character map's Unicode subtable lies outside it");
        int at = (int)map;
        int format = cmap.U16(at);
        var lookup = format switch
        {
            0 or 4 or 6 or 12 or 13 => new CharacterMap(cmap, at, format),
            _ => throw new InvalidDataException($"character map format {format} is not supported"),
        };

        // Formats 0, 4 and 6 cover only the first plane: each character is looked up as the rasteriser
        // would; the groups of 12 and 13 are bounded as a whole.
        if (format is 12 or 13)
            lookup.CheckGroups(glyphCount);
        else
        {
            for (int c = 0; c <= 0xFFFF; c++)
            {
                // Zero means the character has no glyph and is accepted. Find also throws when a
                // lookup leads outside the table, so the loop tests the subtable's offsets as well
                // as its glyph numbers.
                long g = lookup.Find(c);
                if (g > 0 && g >= glyphCount)
                    throw new InvalidDataException($"the character map gives U+{c:X4} glyph {g} of {glyphCount}");
            }
        }

        // With no printable ASCII character the library is handed an empty glyph list, which it does
        // not handle.
        bool any = false;
        // Covers '!' (33) to '~' (126), without the space, and stops at the first hit. For formats
        // 12 and 13 this runs after CheckGroups has shown that the group array fits the table.
        for (int c = 33; c < 127 && !any; c++)
            any = lookup.Find(c) > 0;
        if (!any)
            throw new InvalidDataException("the character map has no glyph for any printable ASCII character");
    }

    /// <summary>
    /// One subtable of the cmap table: positions are computed from its start, but bounds are those
    /// of the whole table.
    /// </summary>
    private readonly struct CharacterMap(Region cmap, int at, int format)
    {
        /// <summary>The glyph the rasteriser finds for a character (read in its integer widths).</summary>
        public long Find(int c)
        {
            switch (format)
            {
                case 0:
                {
                    // The length field includes the 6-byte header: 262 means 256 one-byte entries,
                    // so characters 0 to 255 are covered and higher ones give 0.
                    int bytes = cmap.U16(at + 2);
                    return c < bytes - 6 ? cmap.U8(at + 6 + c) : 0;
                }
                case 6:
                {
                    // One dense run of characters: with first 32 and count 95, characters 32 to
                    // 126 are covered and 'A' (65) reads entry 33.
                    int first = cmap.U16(at + 6);
                    int count = cmap.U16(at + 8);
                    return c >= first && c < first + count ? cmap.U16(at + 10 + 2 * (c - first)) : 0;
                }
                case 4:
                    return FindSegment(c);
                default:
                {
                    // Binary search over 12-byte groups of start, end and glyph, with high
                    // exclusive. It presumes groups in ascending order.
                    long low = 0, high = (int)cmap.U32(at + 12);
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        long group = at + 16 + mid * 12;
                        uint start = cmap.U32(group);
                        uint end = cmap.U32(group + 4);
                        if ((uint)c < start)
                            high = mid;
                        else if ((uint)c > end)
                            low = mid + 1;
                        else
                        {
                            uint glyph = cmap.U32(group + 8);
                            // Format 12 counts up through the group, format 13 gives every
                            // character the same glyph. For a group from 65 with glyph 36,
                            // character 67 gives 38 in format 12 and 36 in format 13. The cast can
                            // give a negative number, which callers treat like no glyph.
                            return (int)(format == 12 ? glyph + (uint)c - start : glyph);
                        }
                    }
                    return 0;
                }
            }
        }

        /// <summary>
        /// Finds the first segment whose end code is not below c, using the search fields stored in
        /// the subtable instead of recomputing them, so damaged fields lead to the same wrong
        /// segment here as in the rasteriser.
        /// </summary>
        private long FindSegment(int c)
        {
            int segments = cmap.U16(at + 6) >> 1;
            int searchRange = cmap.U16(at + 8) >> 1;
            int entrySelector = cmap.U16(at + 10);
            int rangeShift = cmap.U16(at + 12) >> 1;
            long endCount = at + 14;
            long search = endCount;
            // The halving search covers a power of two of segments, so a high c first jumps ahead
            // by the remainder. With end codes 10, 20, 30, 40, 65535 and stored values giving
            // range 4, selector 2 and shift 1, c = 25 is not below 20 and starts from entry 1.
            if (c >= cmap.U16(search + rangeShift * 2))
                search += rangeShift * 2;
            // Steps back one entry so the loop can hold the invariant "the entry at search ends
            // before c". Continuing the example: from entry 0, entry 2 (30) is not passed, entry 1
            // (20) is, and the step forward afterwards lands on entry 2, the segment ending at 30.
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                if (c > cmap.U16(search + searchRange * 2))
                    search += searchRange * 2;
                entrySelector--;
            }
            search += 2;
            int item = (ushort)((search - endCount) >> 1);
            // The extra 2 skips a padding word between the end codes and the start codes; the
            // delta and range offset arrays that follow are shifted by it too.
            int start = cmap.U16(at + 14 + segments * 2 + 2 + 2 * item);
            int last = cmap.U16(endCount + 2 * item);
            // A character in a gap finds the next segment up, whose start lies above it.
            if (c < start || c > last)
                return 0;
            long rangeOffsetAt = at + 14 + segments * 6 + 2 + 2 * item;
            int rangeOffset = cmap.U16(rangeOffsetAt);
            if (rangeOffset == 0)
            {
                // The delta is added modulo 65536: character 65 with delta -29 gives glyph 36, and
                // a sum below zero wraps round to a high glyph number.
                return (ushort)(c + cmap.S16(at + 14 + segments * 4 + 2 + 2 * item));
            }
            // The range offset counts in bytes from its own position in the table, which is why
            // rangeOffsetAt is kept. The glyph number found there is returned without the delta.
            return cmap.U16(rangeOffsetAt + rangeOffset + (c - start) * 2);
        }

        /// <summary>Every glyph a group of format 12 or 13 can give for a Unicode character is one of the font's.</summary>
        public void CheckGroups(int glyphCount)
        {
            long groups = cmap.U32(at + 12);
            // Must precede the loop: a count from the file can be as high as 4 billion, and this
            // limits it to what the table can hold.
            cmap.Check(at + 16, groups * 12);
            for (long i = 0; i < groups; i++)
            {
                long group = at + 16 + i * 12;
                uint start = cmap.U32(group);
                // Characters above U+10FFFF are not asked for, so a group is cut there. One that
                // starts beyond it then has start > end and is skipped, as is one stored
                // backwards.
                uint end = Math.Min(cmap.U32(group + 4), 0x10FFFFu);
                uint glyph = cmap.U32(group + 8);
                if (start > end)
                    continue;
                // The glyphs run from glyph to glyph + (end - start) in 32-bit arithmetic; read as signed
                // numbers, those above zero must be glyphs of the font.
                long first = glyph, lastGlyph = format == 12 ? glyph + (long)(end - start) : glyph;
                // With 100 glyphs, a group of 16 characters from glyph 90 ends at 105 and is bad.
                // A group starting at 0xFFFFFFFE (-2 when signed) with a span of 5 passes 32 bits
                // and ends at 3, which is fine if the font has more than 3 glyphs. One that stays
                // negative throughout is accepted.
                bool bad = lastGlyph <= uint.MaxValue
                    ? first <= int.MaxValue && lastGlyph >= glyphCount
                    : first <= int.MaxValue || lastGlyph - (1L << 32) >= glyphCount;
                if (bad)
                    throw new InvalidDataException($"the character map gives U+{start:X4}..U+{end:X4} glyphs beyond the font's {glyphCount}");
            }
        }
    }

    // ----- TrueType outlines -----

    private static void CheckGlyphs(Region glyf, Region loca, int locaFormat, int glyphCount, int lineHeight)
    {
        // There is one location more than there are glyphs, because a glyph's length is the
        // distance to the next location.
        loca.AtLeast((glyphCount + 1L) * (locaFormat == 0 ? 2 : 4));
        var starts = new long[glyphCount + 1];
        for (int i = 0; i <= glyphCount; i++)
        {
            // The short format stores half the byte offset: 150 means byte 300.
            starts[i] = locaFormat == 0 ? loca.U16(2 * i) * 2L : loca.U32(4 * i);
            if (i > 0 && starts[i] < starts[i - 1])
                throw new InvalidDataException($"glyph {i - 1}: its location runs backwards");
        }
        // As the locations never decrease, testing the last one bounds them all, and the casts to
        // int below lose nothing.
        if (starts[glyphCount] > glyf.Length)
            throw new InvalidDataException("the glyph locations run past the 'glyf' table");

        var components = new List<int>[glyphCount];
        var points = new long[glyphCount];
        long extent = (long)kMaxGlyphExtent * lineHeight;
        for (int g = 0; g < glyphCount; g++)
        {
            long at = starts[g], end = starts[g + 1];
            // Equal locations mark a glyph without an outline, such as a space. It has no header
            // to read, and its point count stays 0.
            if (at == end)
                continue;
            // Bounded by the glyph's own data and not by the table, so a glyph that reads on into
            // its neighbour is rejected.
            var glyph = new Region(glyf.Data, glyf.Start + (int)at, (int)(end - at), $"glyph {g}");
            glyph.AtLeast(10);
            int contours = glyph.S16(0);
            int xMin = glyph.S16(2), yMin = glyph.S16(4), xMax = glyph.S16(6), yMax = glyph.S16(8);
            if (xMin > xMax || yMin > yMax)
                throw new InvalidDataException($"glyph {g}: its box is inside out");
            // The subtraction is done in int on 16-bit values and cannot overflow.
            if (xMax - xMin > extent || yMax - yMin > extent)
                throw new InvalidDataException($"glyph {g}: its box is out of proportion to the line height");
            // Zero contours falls through both branches and leaves a glyph with no points and no
            // components.
            if (contours > 0)
                points[g] = SimpleGlyph(glyph, contours);
            else if (contours < 0)
                components[g] = CompositeGlyph(glyph, glyphCount);
        }

        // Composites draw their components recursively: no cycles, a bounded depth and point count.
        var state = new byte[glyphCount];
        // Every glyph is a starting point, since any of them may be drawn by itself. The shared
        // state array keeps finished ones from being walked again.
        for (int g = 0; g < glyphCount; g++)
            Expand(g, 0, components, points, state);
    }

    /// <summary>Reads a simple glyph as the rasteriser does; returns the points it allocates for it.</summary>
    private static long SimpleGlyph(Region glyph, int contours)
    {
        int previous = -1;
        for (int i = 0; i < contours; i++)
        {
            int endPoint = glyph.U16(10 + 2 * i);
            // Starting from -1 lets the first contour end at point 0. Strictly rising ends mean
            // that the last one gives the total: ends 3 and 7 make 8 points.
            if (endPoint <= previous)
                throw new InvalidDataException($"{glyph.What}: its contour ends are not increasing");
            previous = endPoint;
        }
        int count = previous + 1;
        long at = 10 + 2L * contours;
        // Skips the glyph's instructions: a 2-byte length and that many bytes.
        at += 2 + glyph.U16(at);
        var flags = new byte[count];
        int repeat = 0;
        byte flag = 0;
        for (int i = 0; i < count; i++)
        {
            if (repeat == 0)
            {
                flag = glyph.U8(at++);
                // Bit 8 says that the next byte holds how many further points share this flag, so
                // a flag with repeat 3 covers 4 points. A repeat running past the last point is
                // cut off by the loop's count.
                if ((flag & 8) != 0)
                    repeat = glyph.U8(at++);
            }
            else
            {
                repeat--;
            }
            flags[i] = flag;
        }
        // First pass for x, second for y, since all x values are stored before all y values. A
        // short coordinate takes 1 byte, an unchanged one none, any other 2: points that are
        // short, unchanged and neither take 1 + 0 + 2 = 3 bytes.
        foreach (var (shortBit, sameBit) in new[] { (2, 16), (4, 32) })
        {
            foreach (var f in flags)
            {
                if ((f & shortBit) != 0)
                    at += 1;
                else if ((f & sameBit) == 0)
                    at += 2;
            }
        }
        // The passes above only added up sizes without reading, so this single test covers all the
        // coordinates.
        glyph.Check(0, at);
        return count + 2L * contours;
    }

    /// <summary>
    /// Lists the components in file order, repeats included, for Expand to add up. Each record is
    /// at least 6 bytes and is tested against the glyph's end, so the loop finishes even if every
    /// record announces another.
    /// </summary>
    private static List<int> CompositeGlyph(Region glyph, int glyphCount)
    {
        var list = new List<int>();
        long at = 10;
        int flags;
        do
        {
            flags = glyph.U16(at);
            int component = glyph.S16(at + 2);
            at += 4;
            // The rasteriser reads the component's number as signed.
            if (component < 0 || component >= glyphCount)
                throw new InvalidDataException($"{glyph.What}: component glyph {(ushort)component} is beyond the {Math.Min(glyphCount, 32768)} it can address");
            // Components placed by matching points are not supported by the rasteriser, which then reads
            // the rest of the record out of step.
            if ((flags & 2) == 0)
                throw new InvalidDataException($"{glyph.What}: a component is placed by matching points");
            // Offsets are two words or two bytes, then comes an optional scale: one value (2
            // bytes), x and y (4) or a 2 by 2 matrix (8). Flags 0x23 mean word offsets, no scale
            // and another record to follow: 8 bytes in all.
            at += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0)
                at += 2;
            else if ((flags & 0x40) != 0)
                at += 4;
            else if ((flags & 0x80) != 0)
                at += 8;
            glyph.Check(0, at);
            list.Add(component);
        }
        while ((flags & 0x20) != 0);
        return list;
    }

    /// <summary>
    /// Depth-first walk that replaces a composite's entry in points with the sum over its
    /// components. State is 0 for not visited, 1 while its components are being walked and 2 when
    /// its sum is final.
    /// </summary>
    private static long Expand(int g, int depth, List<int>[] components, long[] points, byte[] state)
    {
        if (state[g] == 2)
            return points[g];
        // Meeting a glyph that is still open means the walk came back to it through its own
        // components, which would recurse without end.
        if (state[g] == 1)
            throw new InvalidDataException($"glyph {g}: it contains itself");
        if (depth > kMaxComponentDepth)
            throw new InvalidDataException($"glyph {g}: its components nest more than {kMaxComponentDepth} deep");
        state[g] = 1;
        if (components[g] is { } list)
        {
            long total = 0;
            foreach (var c in list)
            {
                total += Expand(c, depth + 1, components, points, state);
                // Tested after each addition, so a glyph listing many large components is stopped
                // early.
                if (total > kMaxGlyphPoints)
                    throw new InvalidDataException($"glyph {g}: its components add up to more than {kMaxGlyphPoints} points");
            }
            points[g] = total;
        }
        state[g] = 2;
        return points[g];
    }

    // ----- CFF outlines -----

    /// <summary>
    /// The rasteriser reads a CFF table as if it were 512 MB long and checks its reads only inside the
    /// indexes and dictionaries it cuts out of it: so every index it finds from the table's start, and
    /// every private dictionary, must lie inside the table. Returns the number of charstrings.
    /// </summary>
    private static int CheckCff(Region cff, int glyphCount)
    {
        cff.AtLeast(4);
        // The third byte is the header's size, which is where the first index starts.
        long at = cff.U8(2);
        // The four indexes lie one after another, and each call moves the position past the one it
        // read. They must be read in this order, even where the result is dropped.
        Index(cff, ref at, "name");
        var topDicts = Index(cff, ref at, "top dictionary");
        Index(cff, ref at, "string");
        Index(cff, ref at, "global subroutine");
        if (topDicts.Count == 0)
            throw new InvalidDataException("the CFF table has no top dictionary");
        var top = topDicts.Item(0);
        if (DictInts(top, 0x106, 2) != 2)
            throw new InvalidDataException("the CFF charstrings are not of type 2");
        // An offset from the start of the table. Zero stands for a missing entry, and a negative
        // one comes back from DictInts as a huge unsigned value that the read in Index rejects.
        long charStringsAt = DictInts(top, 17, 0);
        if (charStringsAt == 0)
            throw new InvalidDataException("the CFF table has no charstrings");
        var charStrings = Index(cff, ref charStringsAt, "charstring");
        if (charStrings.Count < glyphCount)
            throw new InvalidDataException($"the CFF table has {charStrings.Count} charstrings for {glyphCount} glyphs");
        CheckPrivate(cff, top, "the top dictionary");

        long fdArrayAt = DictInts(top, 0x124, 0);
        long fdSelectAt = DictInts(top, 0x125, 0);
        if (fdArrayAt != 0)
        {
            if (fdSelectAt == 0)
                throw new InvalidDataException("the CFF font dictionaries have no selector");
            var fontDicts = Index(cff, ref fdArrayAt, "font dictionary");
            for (int i = 0; i < fontDicts.Count; i++)
                CheckPrivate(cff, fontDicts.Item(i), $"font dictionary {i}");
            CheckFdSelect(cff, fdSelectAt, charStrings.Count, fontDicts.Count);
        }
        return charStrings.Count;
    }

    /// <summary>
    /// One operator holds two operands, the size and then the offset. An absent or empty private
    /// dictionary is allowed and ends the check, as does one without local subroutines.
    /// </summary>
    private static void CheckPrivate(Region cff, Region dict, string what)
    {
        long size = DictInts(dict, 18, 0, 0);
        long offset = DictInts(dict, 18, 0, 1);
        if (size == 0 || offset == 0)
            return;
        // The rasteriser turns these into signed numbers and ignores a negative or too-large range.
        if ((int)size < 0 || (int)offset < 0)
            return;
        if (offset + size > cff.Length)
            throw new InvalidDataException($"the private dictionary of {what} lies outside the CFF table");
        var priv = cff.Sub(offset, size, $"the private dictionary of {what}");
        long subrs = DictInts(priv, 19, 0);
        if (subrs == 0)
            return;
        // Local subroutines are located from the start of the private dictionary, not of the
        // table: a dictionary at 5000 with the value 80 puts the index at 5080.
        long subrsAt = offset + (uint)subrs;
        Index(cff, ref subrsAt, $"local subroutine ({what})");
    }

    private static void CheckFdSelect(Region cff, long at, int glyphs, int fontDicts)
    {
        int format = cff.U8(at);
        if (format == 0)
        {
            for (int g = 0; g < glyphs; g++)
            {
                if (cff.U8(at + 1 + g) >= fontDicts)
                    throw new InvalidDataException($"the CFF selector gives glyph {g} a font dictionary beyond the {fontDicts}");
            }
            return;
        }
        if (format != 3)
            throw new InvalidDataException($"CFF selector format {format} is not supported");
        int ranges = cff.U16(at + 1);
        // Each range is a 2-byte first glyph and a 1-byte dictionary number; a final 2-byte glyph
        // number closes the list.
        int start = cff.U16(at + 3);
        if (ranges == 0 || start != 0)
            throw new InvalidDataException("the CFF selector does not start at glyph 0");
        for (int i = 0; i < ranges; i++)
        {
            long range = at + 5 + 3L * i;
            int fd = cff.U8(range);
            // The next range's first glyph, or the closing number after the last range, is this
            // range's end. Ranges starting at 0 and 10 with closing number 25 cover glyphs 0 to 9
            // and 10 to 24, enough for 25 glyphs.
            int end = cff.U16(range + 1);
            if (fd >= fontDicts || end <= start)
                throw new InvalidDataException("the CFF selector's ranges are broken");
            start = end;
        }
        if (start < glyphs)
            throw new InvalidDataException("the CFF selector does not cover every glyph");
    }

    /// <summary>
    /// A checked index: a 2-byte count, a 1-byte offset size, count + 1 offsets and then the data.
    /// The Region holds just these bytes.
    /// </summary>
    private readonly struct CffIndex(Region data, int count, int offsetSize)
    {
        public int Count => count;

        public Region Item(int i)
        {
            long offsets = 3;
            long start = data.UVar(offsets + (long)i * offsetSize, offsetSize);
            long end = data.UVar(offsets + (i + 1L) * offsetSize, offsetSize);
            // Offsets count from 1, so the base is one byte before the data. With 2 entries,
            // 1-byte offsets and the values 1, 4, 9, the base is 5 and entry 1 covers bytes 9 to
            // 13.
            long bas = 2 + (count + 1L) * offsetSize;
            if (start < 1 || end < start || bas + end > data.Length)
                throw new InvalidDataException($"{data.What}: entry {i} lies outside it");
            return data.Sub(bas + start, end - start, $"{data.What} entry {i}");
        }
    }

    /// <summary>Reads an index at a position of the table as the rasteriser does and checks it fits.</summary>
    private static CffIndex Index(Region cff, ref long at, string what)
    {
        long start = at;
        int count = cff.U16(at);
        if (count == 0)
        {
            // An empty index is its count alone, with no offset size or offsets after it.
            at += 2;
            return new CffIndex(cff.Sub(start, 2, $"the CFF {what} index"), 0, 1);
        }
        int offsetSize = cff.U8(at + 2);
        if (offsetSize is < 1 or > 4)
            throw new InvalidDataException($"the CFF {what} index has offsets of {offsetSize} bytes");
        long last = cff.UVar(at + 3 + (long)count * offsetSize, offsetSize);
        // The last offset is one more than the data's length, hence the - 1. Offsets 1, 4, 9 of
        // one byte give 3 + 3 + 9 - 1 = 14 bytes. The other offsets are checked by Item when an
        // entry is cut out.
        long length = 3 + (count + 1L) * offsetSize + last - 1;
        if (last < 1 || start + length > cff.Length)
            throw new InvalidDataException($"the CFF {what} index runs past the table");
        at = start + length;
        return new CffIndex(cff.Sub(start, length, $"the CFF {what} index"), count, offsetSize);
    }

    /// <summary>
    /// The operand <paramref name="index"/> of the first entry of operator <paramref name="key"/> in a
    /// dictionary (0x100 + n for escaped operators), read as the rasteriser reads it.
    /// </summary>
    private static long DictInts(Region dict, int key, long fallback, int index = 0)
    {
        long at = 0;
        while (at < dict.Length)
        {
            long start = at;
            // Operands come before their operator. Bytes from 28 up begin an operand and lower
            // ones are operators, so start to end spans the operands of the operator read next.
            while (at < dict.Length && dict.U8(at) >= 28)
                SkipOperand(dict, ref at);
            long end = at;
            int op = at < dict.Length ? dict.U8(at++) : 0;
            // 12 is an escape: the real operator is the next byte, so 12 followed by 36 becomes
            // 0x124.
            if (op == 12)
                op = (at < dict.Length ? dict.U8(at++) : 0) | 0x100;
            if (op == key)
            {
                long p = start;
                for (int i = 0; p < end; i++)
                {
                    // Going through uint makes a negative operand a value of 2^31 or more, so
                    // callers meet it as an offset that is too large or cast it back to int to see
                    // its sign.
                    long value = (uint)OperandInt(dict, ref p, end);
                    if (i == index)
                        return value;
                }
                // An operator that is present but has too few operands also gives the fallback.
                return fallback;
            }
        }
        return fallback;
    }

    private static void SkipOperand(Region dict, ref long at)
    {
        if (dict.U8(at) == 30)
        {
            // A real number is packed two digits to a byte and ends at the first half-byte of 0xF,
            // so its length is found only by scanning.
            at++;
            while (at < dict.Length)
            {
                int v = dict.U8(at++);
                if ((v & 0xF) == 0xF || (v >> 4) == 0xF)
                    break;
            }
        }
        else
        {
            OperandInt(dict, ref at, dict.Length);
        }
    }

    private static int OperandInt(Region dict, ref long at, long end)
    {
        // Past the end it yields 0 instead of throwing, so a truncated operand still gets a value.
        int Next(ref long p) => p < end ? dict.U8(p++) : 0;
        int b0 = Next(ref at);
        // The first byte selects the width: 139 is 0, the pair 247, 0 is 108 and the pair 254, 255
        // is -768 - 255 - 108 = -1131. The operands of each expression run left to right, which
        // keeps the bytes in file order.
        return b0 switch
        {
            >= 32 and <= 246 => b0 - 139,
            >= 247 and <= 250 => ((b0 - 247) * 256) + Next(ref at) + 108,
            >= 251 and <= 254 => -((b0 - 251) * 256) - Next(ref at) - 108,
            28 => (short)((Next(ref at) << 8) | Next(ref at)),
            29 => (Next(ref at) << 24) | (Next(ref at) << 16) | (Next(ref at) << 8) | Next(ref at),
            _ => 0,
        };
    }

    // ----- Reading -----

    private static uint Tag(string s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];

    /// <summary>
    /// Tags come from the file and may hold any bytes; unprintable ones become '?' so that error
    /// messages stay readable.
    /// </summary>
    private static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    /// <summary>A part of the file whose every read is checked against its own bounds.</summary>
    private readonly struct Region(byte[] data, int start, int length, string what)
    {
        public byte[] Data => data;

        public int Start => start;

        public int Length => length;

        public string What => what;

        /// <summary>
        /// Returns the region itself so that a lookup and its minimum size fit in one expression.
        /// </summary>
        public Region AtLeast(long size) =>
            length >= size ? this : throw new InvalidDataException($"{what} is too short ({length} bytes, at least {size} needed)");

        /// <summary>
        /// Takes long values so that 32-bit numbers from the file can be added without wrapping.
        /// The position counts from the start of the region; a size of 0 at the very end passes.
        /// </summary>
        public void Check(long at, long size)
        {
            if (at < 0 || size < 0 || at + size > length)
                throw new InvalidDataException($"{what} is cut short (a read at {at} runs past its {length} bytes)");
        }

        /// <summary>
        /// The new part lies wholly inside this one, and positions in it count from its own start.
        /// The name is what its error messages will show.
        /// </summary>
        public Region Sub(long at, long size, string name)
        {
            Check(at, size);
            return new Region(data, start + (int)at, (int)size, name);
        }

        public byte U8(long at)
        {
            Check(at, 1);
            return data[start + at];
        }

        public int U16(long at)
        {
            Check(at, 2);
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + (int)at));
        }

        public int S16(long at)
        {
            Check(at, 2);
            return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(start + (int)at));
        }

        public uint U32(long at)
        {
            Check(at, 4);
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + (int)at));
        }

        /// <summary>
        /// Big-endian number of a width known only from the file, as CFF offsets are: bytes 1 and 2
        /// read with size 2 give 258.
        /// </summary>
        public long UVar(long at, int size)
        {
            Check(at, size);
            long v = 0;
            for (int i = 0; i < size; i++)
                v = (v << 8) | data[start + at + i];
            return v;
        }
    }
}
