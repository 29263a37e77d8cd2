using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>pb.encode and pb.decode through the Lua state: byte-exact encodings worked out by hand.</summary>
public sealed class PbCodecTests : IDisposable
{
    private readonly PbScript _pb = new(Proto3(), Proto2());

    public void Dispose() => _pb.Dispose();

    // Expected bytes worked out by hand: tag = number << 3 | wire type; varints 7 bits a byte, low first.
    // The last column is what the value decodes back to (64-bit values beyond 2^53 come back as "#" strings).
    public static TheoryData<string, string, string, string> ScalarCases => new()
    {
        { "i32", "150", "08 96 01", "150" },
        { "i32", "-1", "08 FF FF FF FF FF FF FF FF FF 01", "-1" },
        { "i32", "'0x10'", "08 10", "16" },
        { "i64", "-2", "10 FE FF FF FF FF FF FF FF FF 01", "-2" },
        { "i64", "'#123'", "10 7B", "123" },
        { "i64", "'9007199254740993'", "10 81 80 80 80 80 80 80 10", "'#9007199254740993'" },
        { "i64", "'#-9223372036854775808'", "10 80 80 80 80 80 80 80 80 80 01", "'#-9223372036854775808'" },
        { "u32", "4294967295", "18 FF FF FF FF 0F", "4294967295" },
        { "u64", "'#18446744073709551615'", "20 FF FF FF FF FF FF FF FF FF 01", "'#18446744073709551615'" },
        { "u64", "9007199254740992", "20 80 80 80 80 80 80 80 10", "9007199254740992" },
        { "s32", "-1", "28 01", "-1" },
        { "s32", "1", "28 02", "1" },
        { "s32", "-64", "28 7F", "-64" },
        { "s64", "-2", "30 03", "-2" },
        { "f32", "1", "3D 01 00 00 00", "1" },
        { "f64", "1", "41 01 00 00 00 00 00 00 00", "1" },
        { "sf32", "-2", "4D FE FF FF FF", "-2" },
        { "sf64", "-2", "51 FE FF FF FF FF FF FF FF", "-2" },
        { "fl", "1.5", "5D 00 00 C0 3F", "1.5" },
        { "db", "1", "61 00 00 00 00 00 00 F0 3F", "1" },
        { "db", "-0.0", "61 00 00 00 00 00 00 00 80", "0" },
        { "b", "true", "68 01", "true" },
        { "str", "'hi'", "72 02 68 69", "'hi'" },
        { "by", "'\\0\\255'", "7A 02 00 FF", "'\\0\\255'" },
        { "color", "'BLUE'", "80 01 02", "'BLUE'" },
        { "color", "1", "80 01 01", "'GREEN'" },
        { "color", "'#1'", "80 01 01", "'GREEN'" },
        { "color", "7", "80 01 07", "7" },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarsEncodeByteExactAndDecodeBack(string field, string value, string wire, string decoded)
    {
        Assert.Equal(new object?[] { wire, true, true }, _pb.Eval($"""
            local bytes = pb.encode('t3.Scalars', {"{"} {field} = {value} {"}"})
            local v = pb.decode('t3.Scalars', bytes).{field}
            return pb.tohex(bytes), v == {decoded}, type(v) == type({decoded})
            """));
    }

    // What decoding gives for missing fields and for data as it arrives; dump sorts the keys.
    public static TheoryData<string, string> DecodeCases => new()
    {
        // proto3: zero values for scalars, empty tables for repeated and map fields; messages, oneof
        // members and proto3 optional fields stay nil.
        { "pb.decode('t3.Scalars', '')", "{b=false,by=\"\",color=\"RED\",db=0,f32=0,f64=0,fl=0,i32=0,i64=0,s32=0,s64=0,sf32=0,sf64=0,str=\"\",u32=0,u64=0}" },
        { "pb.decode('t3.Outer')", "{by_id={},colors={},counts={},items={},loose={},nums={}}" },
        // proto2: nothing is filled in by default.
        { "pb.decode('t2.Legacy', '\\8\\5')", "{a=5}" },
        // Packed and unpacked forms are both read, whatever the schema says.
        { "pb.decode('t3.Outer', pb.fromhex('18 05 18 06')).nums", "{[1]=5,[2]=6}" },
        { "pb.decode('t3.Outer', pb.fromhex('22 02 05 06')).loose", "{[1]=5,[2]=6}" },
        { "pb.decode('t3.Outer', pb.fromhex('1A 01 05 18 06')).nums", "{[1]=5,[2]=6}" },
        // Occurrences of a message field merge: a later empty one keeps v, a later v wins.
        { "pb.decode('t3.Outer', pb.fromhex('0A 02 08 05 0A 00')).inner", "{v=5}" },
        { "pb.decode('t3.Outer', pb.fromhex('0A 02 08 05 0A 02 08 06')).inner", "{v=6}" },
        // Map entries: a missing value is the zero value, later keys win, an entry's field 0 is skipped.
        { "pb.decode('t3.Outer', pb.fromhex('2A 03 0A 01 61 2A 05 0A 01 62 10 02 2A 05 0A 01 62 10 03')).counts", "{a=0,b=3}" },
        { "pb.decode('t3.Outer', pb.fromhex('2A 05 00 00 0A 01 61')).counts", "{a=0}" },
        { "pb.decode('t3.Outer', pb.fromhex('32 06 08 03 12 02 08 04')).by_id", "{[3]={v=4}}" },
        // The last oneof member wins and the oneof's name says which.
        { "pb.decode('t3.Outer', pb.fromhex('3A 01 78 40 05')).id", "5" },
        { "pb.decode('t3.Outer', pb.fromhex('3A 01 78 40 05')).choice", "\"id\"" },
        { "pb.decode('t3.Outer', pb.fromhex('3A 01 78 40 05')).name", "nil" },
        { "pb.decode('t3.Outer', pb.fromhex('50 00')).maybe", "0" },
        { "pb.decode('t3.Outer', pb.fromhex('50 00'))._maybe", "nil" },
        // Unknown fields of every wire type are skipped; one that cannot be read ends the message.
        { "pb.decode('t3.Inner', pb.fromhex('08 05 18 07 22 02 61 62 2D 01 02 03 04 31 01 02 03 04 05 06 07 08 4B 08 01 4C'))", "{v=5}" },
        { "pb.decode('t3.Inner', pb.fromhex('08 05 18'))", "{v=5}" },
        { "pb.decode('t3.Inner', pb.fromhex('08 05 22 05 61'))", "{v=5}" },
        { "pb.decode('t3.Inner', pb.fromhex('08 05 1F 01 08 06'))", "{v=5}" },
        { "pb.decode('t3.Inner', pb.fromhex('08 05 00 00 08 06'))", "{v=6}" },
        { "pb.decode('t3.Outer', pb.fromhex('0A 04 08 01 1F 00 40 02')).inner", "{v=1}" },
        // Repeated enums are packed and decode to names.
        { "pb.decode('t3.Outer', pb.fromhex('4A 02 02 00')).colors", "{[1]=\"BLUE\",[2]=\"RED\"}" },
        // Into a table that is given: its other keys stay, fields are set or merged.
        { "pb.decode('t3.Inner', '\\8\\7', { keep = true })", "{keep=true,v=7}" },
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void DecodingGivesTheLibrarysTables(string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"dump({expression})"));

    // Tables and the bytes they encode to.
    public static TheoryData<string, string> EncodeCases => new()
    {
        // proto3 leaves out zero values of fields without presence; a oneof member or optional field has presence.
        { "pb.encode('t3.Scalars', { i32 = 0, str = '', b = false, color = 'RED', i64 = 0, db = 0 })", "" },
        { "pb.encode('t3.Outer', { id = 5 })", "40 05" },
        { "pb.encode('t3.Outer', { id = 0 })", "40 00" },
        { "pb.encode('t3.Outer', { maybe = 0 })", "50 00" },
        // proto2 writes what is set, zero or not.
        { "pb.encode('t2.Legacy', { a = 0, flag = false })", "08 00 18 00" },
        // Repeated scalars packed as declared; an empty packed array still writes its field.
        { "pb.encode('t3.Outer', { nums = { 1, 2, 300 } })", "1A 04 01 02 AC 02" },
        { "pb.encode('t3.Outer', { loose = { 1, 2, 300 } })", "20 01 20 02 20 AC 02" },
        { "pb.encode('t2.Legacy', { r = { 1, 2, 300 } })", "28 01 28 02 28 AC 02" },
        { "pb.encode('t2.Legacy', { p = { 1, 2, 300 } })", "32 04 01 02 AC 02" },
        { "pb.encode('t2.Legacy', { p = {} })", "32 00" },
        { "pb.encode('t2.Legacy', { r = {} })", "" },
        { "pb.encode('t3.Outer', { nums = {} })", "" },
        { "pb.encode('t3.Outer', { colors = { 'BLUE', 0 } })", "4A 02 02 00" },
        // Nested messages, in field-number order whatever order the table has.
        { "pb.encode('t3.Outer', { items = { { v = 1 }, { v = 2 } }, inner = { v = 5 } })", "0A 02 08 05 12 02 08 01 12 02 08 02" },
        { "pb.encode('t3.Outer', { inner = {} })", "0A 00" },
        { "pb.encode('t3.Outer', { counts = { a = 1 } })", "2A 05 0A 01 61 10 01" },
        { "pb.encode('t3.Outer', { by_id = { [3] = { v = 4 } } })", "32 06 08 03 12 02 08 04" },
        // A decoded table encodes again: the oneof's name is not taken for a field.
        { "pb.encode('t3.Outer', pb.decode('t3.Outer', pb.fromhex('3A 01 78 40 05')))", "40 05" },
        // Keys that name no field are skipped, as are a sequence part and nil fields.
        { "pb.encode('t3.Inner', { v = 1, note = 'x', [1] = 2, [true] = 3 })", "08 01" },
        // Type names with or without the leading dot.
        { "pb.encode('.t3.Inner', { v = 1 })", "08 01" },
        // A nested message longer than 127 bytes gets a two-byte length.
        { "pb.encode('t3.Outer', { inner = {}, items = { { v = 1 } } }):sub(1, 2)", "0A 00" },
        { "string.sub(pb.encode('t2.Legacy', { s = string.rep('x', 200) }), 1, 3)", "12 C8 01" },
    };

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void EncodingGivesTheLibrarysBytes(string expression, string hex) =>
        Assert.Equal(hex, _pb.Value($"pb.tohex({expression})"));

    public static TheoryData<string, string> ErrorCases => new()
    {
        { "pb.encode('t3.Nope', {})", "bad argument #1 to 'encode' (type 't3.Nope' does not exists)" },
        { "pb.decode('t3.Nope', '')", "bad argument #1 to 'decode' (type 't3.Nope' does not exists)" },
        { "pb.encode('t3.Inner', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.encode('t3.Inner', { v = 'abc' })", "integer format error: 'abc' for field 'v'" },
        { "pb.encode('t3.Inner', { v = true })", "number expected for field 'v', got boolean" },
        { "pb.encode('t3.Inner', { v = 1/0 })", "number inf out of range for field 'v'" },
        { "pb.encode('t3.Outer', { nums = true })", "table expected at field 'nums', got boolean" },
        { "pb.encode('t3.Outer', { inner = 'x' })", "table expected at field 'inner', got string" },
        { "pb.encode('t3.Outer', { items = { 1 } })", "table expected at field 'items', got number" },
        { "pb.encode('t3.Outer', { colors = { 'PINK' } })", "can not encode unknown enum 'PINK' at field 'colors'" },
        { "pb.encode('t3.Scalars', { str = {} })", "string expected for field 'str', got table" },
        { "pb.encode('t3.Scalars', { str = 5 })", "string expected for field 'str', got number" },
        { "pb.encode('t3.Outer', { counts = { [1] = 2 } })", "string expected for field 'key', got number" },
        { "pb.encode('t3.Outer', { counts = { a = 'x' } })", "integer format error: 'x' for field 'value'" },
        { "pb.encode('t3.Scalars', { b = 1 })", "boolean expected for field 'b', got number" },
        { "pb.decode('t3.Inner', '\\10\\0')", "type mismatch for field 'v' at offset 1, varint expected for type int32, got bytes" },
        { "pb.decode('t3.Outer', '\\8\\1')", "type mismatch for field 'inner' at offset 1, bytes expected for type message, got varint" },
        { "pb.decode('t3.Inner', '\\8')", "invalid varint value for field 'v' at offset 1" },
        { "pb.decode('t3.Inner', '\\8\\255\\255')", "invalid varint value for field 'v' at offset 1" },
        { "pb.decode('t3.Outer', '\\10\\5\\8')", "un-finished bytes (len 5 at offset 3) for field 'inner'" },
        { "pb.decode('t3.Outer', '\\10\\1\\8')", "invalid varint value for field 'v' at offset 3" },
        { "pb.decode('t3.Inner', '\\15\\1')", "type mismatch for field 'v' at offset 1, varint expected for type int32, got unknown" },
        { "pb.decode('t3.Scalars', '\\114\\5\\97')", "un-finished bytes (len 5 at offset 3) for field 'str'" },
        { "pb.decode('t3.Scalars', '\\61\\1\\0')", "invalid fixed32 value for field 'f32' at offset 1" },
        { "pb.decode('t3.Inner', {})", "bad argument #2 to 'decode' (string expected, got table)" },
        { "pb.option('no_such_option')", "bad argument #1 to 'option' (invalid option 'no_such_option')" },
        { "pb.option('reject_unknown_fields') pb.encode('t3.Inner', { w = 1 })", "unknown field 'w' in message 't3.Inner'" },
        { "pb.option('reject_unknown_fields') pb.encode('t3.Inner', { 1 })", "field name expected as key in table for message 't3.Inner', got number key" },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void ErrorsUseTheLibrarysWording(string code, string message)
    {
        Assert.EndsWith(message, _pb.Error(code));
        Assert.Equal("08 01", _pb.Value("pb.tohex(pb.encode('t3.Inner', { v = 1 }))"));
    }

    [Fact]
    public void MessageValuesAreFreshTablesAndStringsStayBytes()
    {
        Assert.Equal(new object?[] { true, 256.0 }, _pb.Eval("""
            local all = {}
            for i = 0, 255 do all[#all + 1] = string.char(i) end
            local s = table.concat(all)
            local t = pb.decode('t3.Scalars', pb.encode('t3.Scalars', { by = s }))
            return t.by == s, #t.by
            """));
    }
}
