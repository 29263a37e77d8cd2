/*
 * Checks StructCodec against bytes written by hand. Tables of formats, values and hex text feed
 * the pack, unpack, size and error theories, and a final round trip joins Pack and Unpack on one
 * long format. Lua numbers mostly stand as doubles and Lua strings as the byte arrays that S
 * makes, while Hex and ToHex turn byte data from and to text. Positions count from 1, and Unpack
 * returns the decoded values followed by the position after the last byte it read.
 */
using Moonfold.Scripting.Libraries.Struct;
using static Moonfold.Scripting.Libraries.Tests.TreeHelpers;

namespace Moonfold.Scripting.Libraries.Tests;

public class StructCodecTests
{
    // Expected bytes written by hand from the format rules (x86-64 sizes: h 2, i 4, l/L/T 8).
    public static TheoryData<string, object?[], string> PackCases => new()
    {
        { "<i", [1.0], "01 00 00 00" },
        { ">i", [1.0], "00 00 00 01" },
        { "=i", [1.0], "01 00 00 00" },
        { "<b", [-1.0], "ff" },
        { "B", [255.0], "ff" },
        { "B", [300.0], "2c" },
        { "<h", [-2.0], "fe ff" },
        { ">H", [4660.0], "12 34" },
        { "<l", [-1.0], "ff ff ff ff ff ff ff ff" },
        { ">L", [1.0], "00 00 00 00 00 00 00 01" },
        { "<T", [5.0], "05 00 00 00 00 00 00 00" },
        { "<i2", [-1.0], "ff ff" },
        { ">i3", [66051.0], "01 02 03" },
        { "<I8", [9007199254740992.0], "00 00 00 00 00 00 20 00" },
        { "<i8", [long.MinValue], "00 00 00 00 00 00 00 80" },
        { "<i12", [-2.0], "fe ff ff ff ff ff ff ff ff ff ff ff" },
        { ">I10", [1.0], "00 00 00 00 00 00 00 00 00 01" },
        { "<i", [-1.9], "ff ff ff ff" },
        { "<f", [1.5], "00 00 c0 3f" },
        { ">f", [1.5], "3f c0 00 00" },
        { "<d", [-2.0], "00 00 00 00 00 00 00 c0" },
        { ">d", [1.0], "3f f0 00 00 00 00 00 00" },
        { "s", [S("ab")], "61 62 00" },
        { "c3", [S("abcdef")], "61 62 63" },
        { "c0", [S("xyz")], "78 79 7a" },
        { "c", [S("q")], "71" },
        { "bxb", [1.0, 2.0], "01 00 02" },
        { "< i h", [1.0, 2.0], "01 00 00 00 02 00" },
        // Alignment is off until "!" turns it on; then each item is aligned to min(size, max alignment).
        { "<bi", [1.0, 2.0], "01 02 00 00 00" },
        { "!<bi", [1.0, 2.0], "01 00 00 00 02 00 00 00" },
        { "!2<bi", [1.0, 2.0], "01 00 02 00 00 00" },
        { "!<bd", [1.0, 1.0], "01 00 00 00 00 00 00 00 00 00 00 00 00 00 f0 3f" },
        { "!4<bd", [1.0, 1.0], "01 00 00 00 00 00 00 00 00 00 f0 3f" },
        { "!>bh", [1.0, 2.0], "01 00 00 02" },
        { "!<bc2", [1.0, S("ab")], "01 61 62" },
        { "!<bsh", [1.0, S("a"), 2.0], "01 61 00 00 02 00" },
        // Lua 5.1 coercions: numeric strings for numbers, "%.14g" for numbers given as strings.
        { "<i", [S("0x10")], "10 00 00 00" },
        { "s", [12.5], "31 32 2e 35 00" },
        { "<i", [7L], "07 00 00 00" },
    };

    /// <summary>
    /// ToHex gives lowercase pairs with one blank between them, so the expected text must be
    /// spelled just so. Out-of-range numbers wrap and fractions are cut toward zero: 300 in one
    /// byte leaves 300 - 256 = 44, which is 2c, and -1.9 packs as -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackCases))]
    public void PackWritesTheLibraryLayout(string format, object?[] args, string expected) =>
        Assert.Equal(expected, ToHex(StructCodec.Pack(format, args)));

    /// <summary>
    /// The last expected value is the next position, not data. "&lt;H" started at 2 skips the first
    /// byte, reads 34 12 as 0x1234 = 4660 and ends at 4. In "&lt;b c0 b" the leading 3 is used up
    /// as the length of c0, so it is missing from the results: they are "abc", 9 and position 6.
    /// </summary>
    public static TheoryData<string, string, int, object?[]> UnpackCases => new()
    {
        { "<i", "fe ff ff ff", 1, [-2.0, 5.0] },
        { ">I2", "01 02", 1, [258.0, 3.0] },
        { "<H", "00 34 12", 2, [4660.0, 4.0] },
        { "<b B", "ff ff", 1, [-1.0, 255.0, 3.0] },
        { ">i3", "ff ff fe", 1, [-2.0, 4.0] },
        { "<i8", "ff ff ff ff ff ff ff ff", 1, [-1.0, 9.0] },
        { "<I8", "00 00 00 00 00 00 20 00", 1, [9007199254740992.0, 9.0] },
        { "!<bi", "01 00 00 00 02 00 00 00", 1, [1.0, 2.0, 9.0] },
        { "<f", "00 00 c0 3f", 1, [1.5, 5.0] },
        { ">d", "3f f0 00 00 00 00 00 00", 1, [1.0, 9.0] },
        { "s", "61 62 00 63", 1, [S("ab"), 4.0] },
        { "c2", "61 62 63", 1, [S("ab"), 3.0] },
        { "<b c0 b", "03 61 62 63 09", 1, [S("abc"), 9.0, 6.0] },
        { "xb", "00 05", 1, [5.0, 3.0] },
    };

    [Theory]
    [MemberData(nameof(UnpackCases))]
    public void UnpackReturnsValuesThenNextPosition(string format, string data, int start, object?[] expected)
    {
        // Strings in the results are byte arrays, which Assert.Equal compares by content, not by
        // reference.
        Assert.Equal(expected, StructCodec.Unpack(format, Hex(data), start));
    }

    /// <summary>
    /// Padding counts toward the size. "bd" is 1 + 8 = 9, "!bd" pads the byte to 8 and gives 16,
    /// and "!4bd" pads only to 4 and gives 12.
    /// </summary>
    [Theory]
    [InlineData("<i", 4)]
    [InlineData("bd", 9)]
    [InlineData("!bd", 16)]
    [InlineData("!4bd", 12)]
    [InlineData("!bh", 4)]
    [InlineData("c5", 5)]
    [InlineData("i3h", 5)]
    [InlineData("lLT", 24)]
    [InlineData("x", 1)]
    [InlineData("", 0)]
    public void SizeMatchesPack(string format, int expected) => Assert.Equal(expected, StructCodec.Size(format));

    /// <summary>
    /// The last column is the argument's place in the Lua call, or 0 where the error is not tied to
    /// one. The format is argument 1, so the first packed value is 2, and the bad second value of
    /// "bi" is reported as 3. For unpack the data is argument 2. The size rows carry no arguments.
    /// </summary>
    public static TheoryData<string, string, object?[], string, int> ErrorCases => new()
    {
        { "pack", "<q", [1.0], "invalid format option 'q'", 1 },
        { "pack", "!3", [], "alignment 3 is not a power of 2", 0 },
        { "pack", "i33", [1.0], "integral size 33 is larger than limit of 32", 0 },
        { "pack", "i99999999999", [1.0], "integral size overflow", 0 },
        { "pack", "c5", [S("ab")], "string too short", 2 },
        { "pack", "bi", [1.0, S("abc")], "number expected, got string", 3 },
        { "pack", "i", [], "number expected, got no value", 2 },
        { "pack", "i", [true], "number expected, got boolean", 2 },
        { "pack", "s", [null], "string expected, got nil", 2 },
        { "pack", "i", [double.NaN], "number has no integer representation", 2 },
        { "unpack", "<i", [Hex("01 02 03")], "data string too short", 2 },
        { "unpack", "!4 b i", [Hex("01 02")], "data string too short", 2 },
        { "unpack", "b c0", [Hex("05 61")], "data string too short", 2 },
        { "unpack", "s", [Hex("61 62")], "unfinished string in data", 0 },
        { "unpack", "c0", [Hex("61")], "format 'c0' needs a previous size", 0 },
        { "unpack", "y", [Hex("61")], "invalid format option 'y'", 1 },
        { "size", "s", [], "options 's' has no fixed size", 1 },
        { "size", "c0", [], "options 'c0' has no fixed size", 1 },
        { "size", "iq", [], "invalid format option 'q'", 1 },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void BadInputRaisesTheLibraryMessage(string function, string format, object?[] args, string message, int argument)
    {
        // The call is wrapped in a delegate so that it throws inside Assert.Throws. A function
        // name other than "pack" or "unpack" falls through to Size, so a misspelt name in the
        // table would test the wrong method. Unpack rows need their data as the first argument.
        Action call = function switch
        {
            "pack" => () => StructCodec.Pack(format, args),
            "unpack" => () => StructCodec.Unpack(format, (byte[])args[0]!, 1),
            _ => () => StructCodec.Size(format),
        };
        // Assert.Throws accepts this exact type only; a derived exception would fail the test.
        var e = Assert.Throws<StructException>(call);
        Assert.Equal(message, e.Message);
        Assert.Equal(argument, e.ArgumentNumber);
    }

    /// <summary>
    /// The data is one byte long, so 1 and 2 are the valid starts. 0 lies before the first byte and
    /// 3 lies beyond the position just after the last.
    /// </summary>
    [Theory]
    [InlineData(0, "offset must be 1 or greater")]
    [InlineData(3, "initial position out of string")]
    public void UnpackRejectsAStartOutsideTheData(int start, string message)
    {
        var e = Assert.Throws<StructException>(() => StructCodec.Unpack("b", Hex("01"), start));
        Assert.Equal(message, e.Message);
        // The start is the third argument of unpack, hence #3. The function name is supplied only
        // when the Lua message is built.
        Assert.Equal("bad argument #3 to 'unpack' (" + message + ")", e.ToLuaMessage("unpack"));
    }

    /// <summary>
    /// Position 2 is just past the single byte and still allowed. An empty format consumes nothing,
    /// so the start comes back unchanged as the only result.
    /// </summary>
    [Fact]
    public void UnpackAtTheEndReadsNothing() =>
        Assert.Equal([2.0], StructCodec.Unpack("", Hex("01"), 2));

    [Fact]
    public void MixedRecordRoundTrips()
    {
        // Big-endian with alignment on. The items begin at offsets 0, 2, 4, 8, 16, 24, 28, 33 and
        // 36: one byte of padding follows b, "name" takes 5 bytes with its zero, and c3 is not
        // aligned. The total is 38 bytes.
        const string format = "!>bhiLdfsc3I2";
        // 3.25 and -0.5 have exact binary forms, so even the single-precision f returns an equal
        // double.
        object?[] values = [-5.0, 1234.0, -70000.0, 4294967296.0, 3.25, -0.5, S("name"), S("xyz"), 65535.0];
        var packed = StructCodec.Pack(format, values);
        var unpacked = StructCodec.Unpack(format, packed, 1);
        // Take leaves out the trailing position, which is checked on its own below.
        Assert.Equal(values, unpacked.Take(values.Length));
        Assert.Equal((double)(packed.Length + 1), unpacked[^1]);
    }
}
