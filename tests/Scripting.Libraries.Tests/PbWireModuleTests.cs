/*
 * Drives the Lua modules pb.buffer, pb.slice and pb.conv through small script expressions and
 * compares the results as text. A theory row holds a Lua expression and its expected string; the
 * test method wraps the expression in a Lua function that requires the module, and PbScript runs
 * it. Buffer results are compared directly, while slice and conv results go through the script
 * function dump, so that several return values fit in one string. The error rows run as plain
 * statements and check the end of the exception message.
 */
namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>pb.buffer, pb.slice and pb.conv: the wire format by hand.</summary>
public sealed class PbWireModuleTests : IDisposable
{
    /// <summary>
    /// No descriptor files are passed, so these modules have to work without a loaded schema. xUnit
    /// builds a new instance for every test case, which gives each row its own Lua state.
    /// </summary>
    private readonly PbScript _pb = new();

    /// <summary>
    /// PbScript.Dispose also asserts that the Lua stack is empty, so a library call that leaves a
    /// value behind fails the test even when its result was right.
    /// </summary>
    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// The letters choose the wire form. 'i' sign-extends -1 to 64 bits, hence ten bytes, while 'j'
    /// and 'J' zigzag, so -1 becomes 01 and -2 becomes 03. A bracketed group is written after its
    /// own length: '((v))' with 1 gives 01 01 inside, then 02 in front. '#' with 2 inserts the
    /// length of everything from position 2, so 'abc' becomes 61 02 62 63.
    /// </summary>
    public static TheoryData<string, string> BufferCases => new()
    {
        { "buffer.new():pack('v', 150):tohex()", "96 01" },
        { "buffer.new():pack('i', -1):tohex()", "FF FF FF FF FF FF FF FF FF 01" },
        { "buffer.new():pack('u j J', 4294967295, -1, -2):tohex()", "FF FF FF FF 0F 01 03" },
        { "buffer.new():pack('d x y', 1, 2, -2):tohex()", "01 00 00 00 02 00 00 00 FE FF FF FF" },
        { "buffer.new():pack('q', '#-1'):tohex()", "FF FF FF FF FF FF FF FF" },
        { "buffer.new():pack('f F', 1.5, 1):tohex()", "00 00 C0 3F 00 00 00 00 00 00 F0 3F" },
        { "buffer.new():pack('b b', true, false):tohex()", "01 00" },
        { "buffer.new():pack('s c', 'ab', 'cd'):tohex()", "02 61 62 63 64" },
        { "buffer.new():pack('(vv)v', 1, 2, 3):tohex()", "02 01 02 03" },
        { "buffer.new():pack('((v))', 1):tohex()", "02 01 01" },
        { "buffer.new('ab', 'cd'):tohex()", "61 62 63 64" },
        { "buffer.new('abc'):pack('#', 2):tohex()", "61 02 62 63" },
        { "buffer.new('abcd'):tohex(2, 3) .. '|' .. buffer.new('abcd'):result(-2)", "62 63|cd" },
        { "tostring(#buffer.new('abc')) .. tostring(#buffer.new('abc'):reset()) .. buffer.new('x'):reset('yz'):result()", "30yz" },
        { "tostring(buffer.new()):sub(1, 10)", "pb.Buffer:" },
    };

    [Theory]
    [MemberData(nameof(BufferCases))]
    public void BuffersWriteWireValues(string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"(function() local buffer = require('pb.buffer') return {expression} end)()"));

    /// <summary>
    /// Lua's '\150' is a decimal escape, so '\150\1' is the varint 96 01, or 150. In 'v@v*v+v' with
    /// arguments 1, 1 the cursor reads 5, '@' reports position 2, 'v' reads 6, '*' goes back to
    /// position 1 to read 5 again, and '+' skips one byte to read 7.
    /// </summary>
    public static TheoryData<string, string> SliceCases => new()
    {
        { "slice.new('\\150\\1\\5'):unpack('vv')", "{[1]=150,[2]=5}" },
        { "slice.new(pb.fromhex('FF FF FF FF 0F 01 03')):unpack('ijJ')", "{[1]=-1,[2]=-1,[3]=-2}" },
        { "slice.new(pb.fromhex('FF FF FF FF FF FF FF FF FF 01')):unpack('U')", "{[1]=\"#18446744073709551615\"}" },
        { "slice.new(pb.fromhex('01 00 00 00 FE FF FF FF')):unpack('xy')", "{[1]=1,[2]=-2}" },
        { "slice.new(pb.fromhex('00 00 C0 3F 00 00 00 00 00 00 F0 3F')):unpack('fF')", "{[1]=1.5,[2]=1}" },
        { "slice.new('\\2ab\\1cd'):unpack('sbc', 2)", "{[1]=\"ab\",[2]=true,[3]=\"cd\"}" },
        { "slice.new('\\5\\6\\7'):unpack('v@v*v+v', 1, 1)", "{[1]=5,[2]=2,[3]=6,[4]=5,[5]=7}" },
        { "slice.new('abcd', 2, 3):unpack('c', 2)", "{[1]=\"bc\"}" },
        // Views: enter a length-delimited value, read it, leave back to after it.
        { "(function() local s = slice.new('\\2\\8\\1\\9') s:enter() local a = s:unpack('v') local n = #s local l = s:level() s:leave() return a, n, l, s:level(), s:unpack('v') end)()", "{[1]=8,[2]=1,[3]=2,[4]=1,[5]=9}" },
        { "(function() local s = slice.new('abcdef') s:enter(2, 4) return s:result(), #s, s:level(2) end)()", "{[1]=\"bcd\",[2]=3,[3]=2,[4]=2,[5]=4}" },
        { "(function() local s = slice.new('abc') s:unpack('c', 1) return s:result(), s:result(1, 1), #s:reset(), #s:reset('xy') end)()", "{[1]=\"bc\",[2]=\"a\",[3]=0,[4]=2}" },
    };

    /// <summary>
    /// The expression sits inside a table constructor, so all results of a trailing call are kept
    /// and dump shows them by index.
    /// </summary>
    [Theory]
    [MemberData(nameof(SliceCases))]
    public void SlicesReadWireValues(string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"(function() local slice = require('pb.slice') return dump({{ {expression} }}) end)()"));

    /// <summary>
    /// Argument numbers count the object as 1 and the format as 2, so the first packed value is 3.
    /// The reported offset is where the failing value starts, counted from 1, not where the bytes
    /// ran out. Text in front of the expected message is left unchecked.
    /// </summary>
    [Theory]
    [InlineData("require('pb.slice').new('\\255'):unpack('v')", "invalid varint value at offset 1")]
    [InlineData("require('pb.slice').new('\\1'):unpack('d')", "invalid fixed32 value at offset 1")]
    [InlineData("require('pb.slice').new('\\5a'):unpack('s')", "invalid bytes value at offset 1")]
    [InlineData("require('pb.slice').new('a'):unpack('z')", "bad argument #2 to 'unpack' (invalid formater: 'z')")]
    [InlineData("require('pb.slice').new('\\5'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("require('pb.buffer').new():pack('v', {})", "bad argument #3 to 'pack' (number expected, got table)")]
    [InlineData("require('pb.buffer').new():pack('(v', 1)", "bad argument #4 to 'pack' (unfinished '(' in format)")]
    [InlineData("require('pb.buffer').new():pack('v')", "bad argument #3 to 'pack' (value expected)")]
    public void WireErrorsAreScriptErrors(string code, string message) => Assert.EndsWith(message, _pb.Error(code));

    /// <summary>
    /// Zigzag maps -1 to 1, 1 to 2 and -2 to 3. The sint64 row uses -(2^62 + 1), which maps to 2^63
    /// + 1; that is above the signed 64-bit range, so it has to come back as a '#' string.
    /// decode_uint32 keeps the low 32 bits, which turns 2^32 into 0.
    /// </summary>
    public static TheoryData<string, string> ConvCases => new()
    {
        { "conv.encode_int32(-1), conv.decode_int32(4294967295)", "{[1]=4294967295,[2]=-1}" },
        { "conv.encode_uint32(-1), conv.decode_uint32(4294967296)", "{[1]=4294967295,[2]=0}" },
        { "conv.encode_sint32(-1), conv.encode_sint32(1), conv.decode_sint32(3)", "{[1]=1,[2]=2,[3]=-2}" },
        { "conv.encode_sint64('#-4611686018427387905'), conv.decode_sint64('#18446744073709551615')", "{[1]=\"#9223372036854775809\",[2]=\"#-9223372036854775808\"}" },
        { "conv.encode_float(1.5), conv.decode_float(1069547520)", "{[1]=1069547520,[2]=1.5}" },
        { "conv.encode_double(1), conv.decode_double('#4607182418800017408')", "{[1]=\"#4607182418800017408\",[2]=1}" },
    };

    [Theory]
    [MemberData(nameof(ConvCases))]
    public void ConvConvertsIntegers(string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"(function() local conv = require('pb.conv') return dump({{ {expression} }}) end)()"));
}
