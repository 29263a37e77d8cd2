/*
 * Gives the Font constructor and loader sound, cut, bit-flipped and deliberately damaged bytes,
 * and checks that refusals are InvalidDataException with a message naming the cause. Real fonts
 * are read from the machine through SystemFont, which skips the test if there is none. FontMutants
 * lists a font's tables and makes the random damage, while the helpers here find exact big-endian
 * fields so that one fault at a time can be written in place.
 */
using System.Buffers.Binary;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Tests.Rendering;

/// <summary>
/// A font goes to the glyph rasteriser only after its check: damaged copies of real fonts are refused
/// with a reason, never with another exception. That what the check lets through is drawn safely is
/// shown with the real rasteriser in the game's tests.
/// </summary>
public sealed class FontCheckTests
{
    /// <summary>
    /// Skip.If ends the test by throwing, so callers need a Skippable attribute for it to count as
    /// skipped, and path is not null after it. The file is read anew on each call, so a test may
    /// overwrite the array it gets.
    /// </summary>
    private static byte[] SystemFont(string ending)
    {
        var path = FontMutants.SystemFont(ending);
        Skip.If(path is null, $"no {ending} font on this machine (scripts/setup.sh installs one)");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so an index or overflow error while
    /// parsing fails the test.
    /// </summary>
    private static string Refusal(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => new Font("f", data)).Message;

    [SkippableTheory]
    [InlineData(".ttf")]
    [InlineData(".ttc")]
    public void TheSystemFontsPass(string ending)
    {
        var font = new Font("f", SystemFont(ending));
        Assert.NotEmpty(font.Data);
    }

    /// <summary>
    /// Bytes 4 and 5 hold the table count. A count of 9 needs 12 + 9 * 16 = 156 bytes of directory,
    /// but the array ends after 12. The collection in the last case places its one font at offset
    /// 99 of a 16-byte file.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "the file is empty")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1 }, "too short")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0, 0, 0, 0 }, "not a TrueType or OpenType font")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "no tables")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 }, "table directory runs past the end")]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 99 }, "truncated")]
    public void FilesThatAreNoFontAreRefusedWithAReason(byte[] data, string reason)
    {
        Assert.Contains(reason, Refusal(data));
    }

    [Fact]
    public void TheLoaderNamesTheFile()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.Load("Fonts/Empty.ttf", []));
        Assert.Equal("Fonts/Empty.ttf: not a usable font: the file is empty", e.Message);
    }

    [SkippableTheory]
    [InlineData(".ttf")]
    [InlineData(".ttc")]
    public void EveryCutThatLosesPartOfATableIsRefused(string ending)
    {
        var font = SystemFont(ending);
        // This is where the last table ends. A cut at or beyond it loses no table data and may
        // rightly be accepted, so the loop skips it.
        long end = FontMutants.Tables(font).Max(t => t.Offset + t.Length);
        int cuts = 0;
        foreach (var m in FontMutants.Truncations(font, 150))
        {
            if (m.Data.Length >= end)
                continue;
            var e = Record.Exception(() => new Font("f", m.Data));
            Assert.True(e is InvalidDataException, $"{m.Name}: {(e is null ? "accepted" : e.ToString())}");
            cuts++;
        }
        // Without this count the test would also pass if no cut had been tried.
        Assert.True(cuts > 150, $"only {cuts} cuts tried");
    }

    [SkippableTheory]
    [InlineData(".ttf", 1)]
    [InlineData(".ttc", 2)]
    public void BitFlipsAtOffsetsAreRefusedOrPassWithoutFault(string ending, int seed)
    {
        var font = SystemFont(ending);
        int refused = 0;
        foreach (var m in FontMutants.DirectoryFlips(font, seed, 150).Concat(FontMutants.TableHeadFlips(font, seed, 150)))
        {
            // A flipped bit may leave a font that is still valid, so both acceptance and a refusal
            // pass; any other exception fails and is printed with the mutant's name.
            var e = Record.Exception(() => new Font("f", m.Data));
            Assert.True(e is null or InvalidDataException, $"{m.Name}: {e}");
            refused += e is null ? 0 : 1;
        }
        // The lower limit shows that the flips do reach fields the check looks at.
        Assert.True(refused > 30, $"only {refused} of 300 flips were refused");
    }

    /// <summary>A table's position in a face: (offset, length).</summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        // Single throws if the tag is missing or occurs twice, so a font without the table stops
        // the test and is not damaged in the wrong place.
        var t = FontMutants.Tables(font).Single(t => t.Tag == tag);
        return ((int)t.Offset, (int)t.Length);
    }

    private static int GlyphOffset(byte[] f, int glyph)
    {
        // The field at offset 50 of head gives the width of the location entries. Zero means
        // 16-bit entries that store half the offset, so an entry of 0x0100 stands for byte 512 of
        // glyf; otherwise entries are 32 bits and hold the offset itself.
        bool shortLoca = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Table(f, "head").Offset + 50)) == 0;
        int loca = Table(f, "loca").Offset;
        int at = shortLoca ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * glyph)) * 2 : (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * glyph));
        return Table(f, "glyf").Offset + at;
    }

    private static int FirstComposite(byte[] f)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Table(f, "maxp").Offset + 4));
        for (int g = 0; g < count; g++)
        {
            // Equal neighbouring locations mean an empty glyph, which has no header of its own to
            // read, so that test comes first. A negative contour count marks a composite. Reading
            // g + 1 is valid for the last glyph because the location table has one entry more than
            // there are glyphs.
            if (GlyphOffset(f, g) != GlyphOffset(f, g + 1) && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(GlyphOffset(f, g))) < 0)
                return g;
        }
        throw new InvalidOperationException("no composite glyph");
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so negative values are stored in two's complement: -32000 is
    /// written as 0x8300.
    /// </summary>
    private static void Put16(byte[] f, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)value);

    /// <summary>
    /// The names must match the switch labels in the test below. A name without a case would leave
    /// the font undamaged and fail there because nothing is refused.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "no horizontal metrics", "horizontal metrics count 0" },
        { "unknown location format", "glyph location format 2" },
        { "locations running backwards", "runs backwards" },
        { "a glyph box tens of lines high", "out of proportion" },
        { "a composite made of itself", "contains itself" },
        { "a component beyond the glyphs", "is beyond the" },
        { "a contour list running past its glyph", "cut short" },
        { "a character map search outside the map", "cut short" },
        { "no character map the rasteriser reads", "no Unicode subtable" },
    };

    /// <summary>The reads the rasteriser trusts, each damaged in a real font at the place it reads.</summary>
    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void DamageWhereTheRasteriserReadsIsRefused(string fault, string reason)
    {
        var f = SystemFont(".ttf");
        int hhea = Table(f, "hhea").Offset, head = Table(f, "head").Offset, loca = Table(f, "loca").Offset;
        var (cmap, _) = Table(f, "cmap");
        switch (fault)
        {
            case "no horizontal metrics":
                // Offset 34 of hhea is the number of horizontal metrics.
                Put16(f, hhea + 34, 0);
                break;
            case "unknown location format":
                // Only formats 0 and 1 are defined, so 2 is the first unknown value.
                Put16(f, head + 50, 2);
                break;
            case "locations running backwards":
                // Glyph 3's location (either format) raised above glyph 4's.
                f[loca + 4 * 3] = 0xFF;
                // Byte 12 is the top byte of glyph 3's entry when entries have 32 bits, and byte 6
                // is when they have 16. The write meant for the other format lands in another
                // glyph's entry, which does no harm to the test since the locations are out of
                // order anyway.
                f[loca + 2 * 3] = 0xFF;
                break;
            case "a glyph box tens of lines high":
                // Offsets 4 and 8 of the glyph header are the lowest and highest y, so the box
                // becomes 64000 units high. Glyph 36 needs an outline of its own for this to hit
                // its header.
                Put16(f, GlyphOffset(f, 36) + 4, -32000);
                Put16(f, GlyphOffset(f, 36) + 8, 32000);
                break;
            case "a composite made of itself":
            {
                int g = FirstComposite(f);
                // A composite has a 10-byte header, then two bytes of flags, then the number of
                // its first component, so offset 12 makes the glyph refer to itself.
                Put16(f, GlyphOffset(f, g) + 12, g);
                break;
            }
            case "a component beyond the glyphs":
                // 0x9000 is 36864, so the font must have fewer glyphs than that for the component
                // to be out of range.
                Put16(f, GlyphOffset(f, FirstComposite(f)) + 12, 0x9000);
                break;
            case "a contour list running past its glyph":
                // The glyph now claims one contour whose last point is 0xFFFE. That makes 65535
                // points, far more than its data can hold.
                Put16(f, GlyphOffset(f, 36), 1);
                Put16(f, GlyphOffset(f, 36) + 10, 0xFFFE);
                break;
            case "a character map search outside the map":
            {
                // The subtable the rasteriser reads is the last Unicode one.
                int sub = 0;
                // The map's header holds the record count at offset 2, and 8-byte records follow
                // from offset 4: platform, encoding, then an offset counted from the start of the
                // map. The loop does not stop at a match, so a later one replaces an earlier one.
                for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2)); i < n; i++)
                {
                    int rec = cmap + 4 + 8 * i;
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
                    if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                        sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                }
                // Offset 12 means different things by format. In format 4 it is a 16-bit field of
                // the search header; otherwise the write fills the upper half of a 32-bit count,
                // making it more than two thousand million.
                if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) == 4)
                    Put16(f, sub + 12, 0xFFFE); // the range shift
                else
                    Put16(f, sub + 12, 0x7FFF); // the group count
                break;
            }
            case "no character map the rasteriser reads":
                // All records are changed, since one left with a Unicode platform would still be
                // found. The subtables themselves stay intact, so the refusal has to come from the
                // records.
                for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2)); i < n; i++)
                    Put16(f, cmap + 4 + 8 * i, 7); // an unknown platform
                break;
        }
        Assert.Contains(reason, Refusal(f));
    }
}
