/*
 * Checks ProtobufRegistry's Encode and Decode against wire bytes written out as hex, using the
 * proto3 package t3 and the proto2 package t2. The constructor loads both schemas, and the tests
 * then turn tables into bytes, bytes into tables, or both. Tables are built with T and lists with
 * L; decoded messages come back as dictionaries and repeated fields as lists. Options such as
 * DefaultValues and EnumAsName are set on the registry between calls. The later tests cover
 * errors, which must name the type or field at fault.
 */
using Moonfold.Scripting.Libraries.Protobuf;
using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;
using static Moonfold.Scripting.Libraries.Tests.TreeHelpers;

namespace Moonfold.Scripting.Libraries.Tests;

public class ProtobufRegistryTests
{
    private readonly ProtobufRegistry _pb = new();

    /// <summary>
    /// Runs before every test case, so an option changed by one test cannot reach another. The load
    /// error is passed as the assertion message, which makes a broken schema show its cause.
    /// </summary>
    public ProtobufRegistryTests()
    {
        var result = _pb.Load(Set(Proto3(), Proto2()));
        Assert.True(result.Success, result.Error);
    }

    // Expected bytes worked out by hand: tag = number << 3 | wire type; varints 7 bits a byte, low first.
    public static TheoryData<string, object, string, object> ScalarCases => new()
    {
        { "i32", 150.0, "08 96 01", 150.0 },
        { "i32", -1.0, "08 ff ff ff ff ff ff ff ff ff 01", -1.0 },
        { "i64", -2L, "10 fe ff ff ff ff ff ff ff ff 01", -2L },
        { "i64", S("#123"), "10 7b", 123L },
        { "i64", S("9007199254740993"), "10 81 80 80 80 80 80 80 10", 9007199254740993L },
        { "u32", 4294967295.0, "18 ff ff ff ff 0f", 4294967295.0 },
        { "u64", ulong.MaxValue, "20 ff ff ff ff ff ff ff ff ff 01", ulong.MaxValue },
        { "s32", -1.0, "28 01", -1.0 },
        { "s32", 1.0, "28 02", 1.0 },
        { "s32", -64.0, "28 7f", -64.0 },
        { "s64", -2L, "30 03", -2L },
        { "f32", 1.0, "3d 01 00 00 00", 1.0 },
        { "f64", 1.0, "41 01 00 00 00 00 00 00 00", 1L },
        { "sf32", -2.0, "4d fe ff ff ff", -2.0 },
        { "sf64", -2.0, "51 fe ff ff ff ff ff ff ff", -2L },
        { "fl", 1.5, "5d 00 00 c0 3f", 1.5 },
        { "db", 1.0, "61 00 00 00 00 00 00 f0 3f", 1.0 },
        { "b", true, "68 01", true },
        { "str", S("hi"), "72 02 68 69", S("hi") },
        { "by", new byte[] { 0, 255 }, "7a 02 00 ff", new byte[] { 0, 255 } },
        { "color", S("BLUE"), "80 01 02", S("BLUE") },
        { "color", 1.0, "80 01 01", S("GREEN") },
        { "color", 7.0, "80 01 07", 7.0 },
    };

    /// <summary>
    /// The row's wire text is both the expected output and the decoder's input. For i32 = 150 the
    /// tag is 1 &lt;&lt; 3 | 0 = 08, and 150 splits into 96 01. The decoded value has its own
    /// column because it can differ from the input: the number 1 for color comes back as the name
    /// GREEN.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarsEncodeByteExactAndDecodeBack(string field, object value, string wire, object decoded)
    {
        Assert.Equal(wire, ToHex(_pb.Encode("t3.Scalars", T((field, value)))));
        var table = _pb.Decode("t3.Scalars", Hex(wire));
        Assert.Equal(decoded, table[field]);
        // The runtime type is part of the contract: 32-bit integers come back as double, 64-bit
        // ones as long, and the largest u64 as ulong, which a long could not hold.
        Assert.Equal(decoded.GetType(), table[field]!.GetType());
    }

    /// <summary>
    /// RED counts as a zero value because its number is 0, so all five fields are dropped and the
    /// output is empty.
    /// </summary>
    [Fact]
    public void Proto3ZeroValuesAreLeftOut() =>
        Assert.Empty(_pb.Encode("t3.Scalars", T(("i32", 0.0), ("str", S("")), ("b", false), ("color", S("RED")), ("i64", 0L))));

    [Fact]
    public void MissingProto3FieldsDecodeToZeroValues()
    {
        var t = _pb.Decode("t3.Scalars", []);
        Assert.Equal(0.0, t["i32"]);
        Assert.Equal(0L, t["i64"]);
        Assert.Equal(0.0, t["fl"]);
        Assert.Equal(false, t["b"]);
        Assert.Equal(S(""), t["str"]);
        Assert.Equal(S("RED"), t["color"]);

        // Messages, repeated fields, oneof members and proto3 optional fields stay nil.
        var outer = _pb.Decode("t3.Outer", []);
        Assert.Empty(outer);
    }

    [Fact]
    public void Proto2MissingFieldsFollowTheDefaultValuesMode()
    {
        // Before DefaultValues is changed, absent proto2 fields are simply missing from the table,
        // unlike the proto3 scalars above.
        Assert.Empty(_pb.Decode("t2.Legacy", []));

        // The mode is read at decode time, so it can change after loading. Field a is on the wire
        // and keeps its 5, while the absent singular fields are filled in.
        _pb.DefaultValues = ProtobufDefaultValues.Use;
        var t = _pb.Decode("t2.Legacy", Hex("08 05"));
        Assert.Equal(5.0, t["a"]);
        Assert.Equal(S("hi"), t["s"]);
        Assert.Equal(true, t["flag"]);
        Assert.Equal(S("B"), t["kind"]);
        Assert.Equal(S("A"), t["plain_kind"]);
        Assert.Equal(0.0, t["d"]);
        Assert.Equal(new byte[] { 1, (byte)'x' }, t["raw"]);
        Assert.Equal(-3L, t["big"]);
        // A repeated field gets no default, even in this mode.
        Assert.False(t.ContainsKey("r"));

        _pb.DefaultValues = ProtobufDefaultValues.None;
        // None also switches off the zero values that proto3 scalars get otherwise.
        Assert.Empty(_pb.Decode("t3.Scalars", []));
    }

    /// <summary>
    /// Proto2 fields have presence, so a value that is set is written even when it is zero: 08 00
    /// is a, 18 00 is flag.
    /// </summary>
    [Fact]
    public void Proto2WritesZeroValuesAndExplicitDefaults() =>
        Assert.Equal("08 00 18 00", ToHex(_pb.Encode("t2.Legacy", T(("a", 0.0), ("flag", false)))));

    /// <summary>
    /// 300 takes two bytes, ac 02, so the packed length 4 counts bytes and not elements. The
    /// unpacked rows repeat the tag before every element instead.
    /// </summary>
    [Theory]
    [InlineData("t3.Outer", "nums", "1a 04 01 02 ac 02")]
    [InlineData("t3.Outer", "loose", "20 01 20 02 20 ac 02")]
    [InlineData("t2.Legacy", "r", "28 01 28 02 28 ac 02")]
    [InlineData("t2.Legacy", "p", "32 04 01 02 ac 02")]
    public void RepeatedScalarsArePackedAsDeclared(string type, string field, string wire)
    {
        var value = L(1.0, 2.0, 300.0);
        Assert.Equal(wire, ToHex(_pb.Encode(type, T((field, value)))));
        Assert.Equal(value, _pb.Decode(type, Hex(wire))[field]);
    }

    /// <summary>
    /// The decoder goes by the wire type it meets, not by the declared packing. The last row mixes
    /// both forms, and the single 6 must be appended to the list begun by the packed 5.
    /// </summary>
    [Theory]
    [InlineData("nums", "18 05 18 06")]
    [InlineData("loose", "22 02 05 06")]
    [InlineData("nums", "1a 01 05 18 06")]
    public void RepeatedScalarsDecodeFromEitherForm(string field, string wire) =>
        Assert.Equal(L(5.0, 6.0), _pb.Decode("t3.Outer", Hex(wire))[field]);

    [Fact]
    public void RepeatedEnumsArePackedAndDecodeToNames()
    {
        // Names and numbers may be mixed in one list: BLUE is written as 02 and the plain 0 as 00,
        // which decodes to RED.
        Assert.Equal("4a 02 02 00", ToHex(_pb.Encode("t3.Outer", T(("colors", L(S("BLUE"), 0.0))))));
        Assert.Equal(L(S("BLUE"), S("RED")), _pb.Decode("t3.Outer", Hex("4a 02 02 00"))["colors"]);
    }

    [Fact]
    public void NestedMessagesEncodeAsLengthDelimited()
    {
        var table = T(("inner", T(("v", 5.0))), ("items", L(T(("v", 1.0)), T(("v", 2.0)))));
        // The inner message is 0a 02 08 05; each item then repeats the tag 12 with its own length,
        // since messages are never packed.
        const string wire = "0a 02 08 05 12 02 08 01 12 02 08 02";
        Assert.Equal(wire, ToHex(_pb.Encode("t3.Outer", table)));

        var t = _pb.Decode("t3.Outer", Hex(wire));
        Assert.Equal(5.0, ((Dictionary<object, object?>)t["inner"]!)["v"]);
        var items = (List<object?>)t["items"]!;
        Assert.Equal(2.0, ((Dictionary<object, object?>)items[1]!)["v"]);
    }

    /// <summary>
    /// A decoder that made a fresh table for each occurrence would lose v in the first case, where
    /// the second occurrence is empty.
    /// </summary>
    [Fact]
    public void RepeatedOccurrencesOfAMessageFieldMerge()
    {
        // inner {v = 5} followed by inner {} keeps v; followed by inner {v = 6} the later v wins.
        var inner = (Dictionary<object, object?>)_pb.Decode("t3.Outer", Hex("0a 02 08 05 0a 00"))["inner"]!;
        Assert.Equal(5.0, inner["v"]);
        inner = (Dictionary<object, object?>)_pb.Decode("t3.Outer", Hex("0a 02 08 05 0a 02 08 06"))["inner"]!;
        Assert.Equal(6.0, inner["v"]);
    }

    [Fact]
    public void MapsEncodeAsEntriesAndDecodeToKeyedTables()
    {
        // A map entry is a small message with the key as field 1 and the value as field 2: after
        // 2a 05 come 0a 01 61 for "a" and 10 01 for 1.
        Assert.Equal("2a 05 0a 01 61 10 01", ToHex(_pb.Encode("t3.Outer", T(("counts", T(("a", 1.0)))))));
        // The number key 3.0 is written as an integer, 08 03, and the message value is nested with
        // its own length.
        Assert.Equal("32 06 08 03 12 02 08 04", ToHex(_pb.Encode("t3.Outer", T(("by_id", T((3.0, T(("v", 4.0)))))))));

        var t = _pb.Decode("t3.Outer", Hex("2a 05 0a 01 61 10 01 2a 05 0a 01 62 10 02 32 06 08 03 12 02 08 04"));
        var counts = (Dictionary<object, object?>)t["counts"]!;
        Assert.Equal(1.0, counts[S("a")]);
        Assert.Equal(2.0, counts["b"]);
        var byId = (Dictionary<object, object?>)t["by_id"]!;
        Assert.Equal(4.0, ((Dictionary<object, object?>)byId[3.0]!)["v"]);
    }

    [Fact]
    public void MapEntryWithoutValueDecodesToTheZeroValueAndLaterKeysWin()
    {
        // The first entry holds only the key "a". The key "b" arrives twice, with 2 and then 3, so
        // two keys remain and the later value stays.
        var counts = (Dictionary<object, object?>)_pb.Decode("t3.Outer", Hex("2a 03 0a 01 61 2a 05 0a 01 62 10 02 2a 05 0a 01 62 10 03"))["counts"]!;
        Assert.Equal(0.0, counts["a"]);
        Assert.Equal(3.0, counts["b"]);
        Assert.Equal(2, counts.Count);
    }

    [Fact]
    public void OneofKeepsTheLastMemberAndNamesIt()
    {
        Assert.Equal("40 05", ToHex(_pb.Encode("t3.Outer", T(("id", 5.0)))));
        // A oneof member has presence: its zero value is written.
        Assert.Equal("40 00", ToHex(_pb.Encode("t3.Outer", T(("id", 0.0)))));

        // Field 7 (name = "x") comes first and field 8 (id = 5) second. Setting id must remove
        // name, and the extra key "choice" tells scripts which member is set.
        var t = _pb.Decode("t3.Outer", Hex("3a 01 78 40 05"));
        Assert.Equal(5.0, t["id"]);
        Assert.False(t.ContainsKey("name"));
        Assert.Equal(S("id"), t["choice"]);

        // A decoded table encodes again: the oneof's name is not taken for a field.
        Assert.Equal("40 05", ToHex(_pb.Encode("t3.Outer", t)));
    }

    [Fact]
    public void Proto3OptionalIsWrittenEvenWhenZero()
    {
        Assert.Equal("50 00", ToHex(_pb.Encode("t3.Outer", T(("maybe", 0.0)))));
        var t = _pb.Decode("t3.Outer", Hex("50 00"));
        Assert.Equal(0.0, t["maybe"]);
        // Protobuf represents a proto3 optional field as a oneof of one member, here named _maybe.
        // That helper must not appear in the table the way "choice" does for a real oneof.
        Assert.False(t.ContainsKey("_maybe"));
    }

    [Fact]
    public void EnumsDecodeToNumbersWhenAsked()
    {
        // The option acts on decoding, so it works although the schema is already loaded; the
        // number comes back as a double.
        _pb.EnumAsName = false;
        Assert.Equal(2.0, _pb.Decode("t3.Scalars", Hex("80 01 02"))["color"]);
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        // v = 5, then unknown fields 3 (varint), 4 (bytes), 5 (fixed32), 6 (fixed64), 9 (group), 2 (wrong wire type for v's neighbour)
        var t = _pb.Decode("t3.Inner", Hex("08 05 18 07 22 02 61 62 2d 01 02 03 04 31 01 02 03 04 05 06 07 08 4b 08 01 4c 0d 00 00 00 00"));
        // The group from 4b to 4c contains 08 01, which must not be taken for v = 1. The last tag,
        // 0d, is field 1 with wire type 5, so v's own number with the wrong wire type is skipped
        // as well and 5 survives.
        Assert.Equal(5.0, t["v"]);
        Assert.Single(t);
    }

    [Fact]
    public void TablesMayArriveInEitherShape()
    {
        // An empty list stands for an empty message, and a dictionary with number keys stands for
        // a list, even when double and long keys are mixed.
        var fromList = _pb.Encode("t3.Outer", T(("nums", L(1.0, 2.0)), ("inner", L())));
        var fromDict = _pb.Encode("t3.Outer", new Dictionary<object, object?> { ["nums"] = new Dictionary<object, object?> { [1.0] = 1.0, [2L] = 2.0 }, ["inner"] = T() });
        // Output does not follow table order: inner (0a 00) precedes nums although nums was set
        // first.
        Assert.Equal("0a 00 1a 02 01 02", ToHex(fromList));
        Assert.Equal(ToHex(fromList), ToHex(fromDict));
    }

    [Fact]
    public void TypeNamesWorkWithOrWithoutTheLeadingDot()
    {
        Assert.Equal("08 01", ToHex(_pb.Encode(".t3.Inner", T(("v", 1.0)))));
        Assert.Equal(1.0, _pb.Decode(".t3.Inner", Hex("08 01"))["v"]);
        Assert.True(_pb.HasType(".t3.Inner"));
    }

    public static TheoryData<string, object, string[]> EncodeErrorCases => new()
    {
        { "t3.Nope", T(), ["t3.Nope", "does not exist"] },
        { "t3.Inner", T(("v", S("abc"))), ["'v'", "t3.Inner", "integer expected"] },
        { "t3.Inner", T(("v", true)), ["number expected for field 'v' of 't3.Inner', got boolean"] },
        { "t3.Inner", T(("w", 1.0)), ["unknown field 'w' in message 't3.Inner'"] },
        { "t3.Inner", T((1.0, 1.0)), ["field name expected", "t3.Inner"] },
        { "t3.Inner", 5.0, ["table expected for message 't3.Inner', got number"] },
        { "t3.Outer", T(("nums", 1.0)), ["table expected for repeated field 'nums' of 't3.Outer'"] },
        { "t3.Outer", T(("nums", L(1.0, null))), ["nil at index 2", "'nums'"] },
        { "t3.Outer", T(("inner", S("x"))), ["table expected for field 'inner' of 't3.Outer', got string"] },
        { "t3.Outer", T(("colors", L(S("PINK")))), ["unknown value 'PINK' of enum 't3.Color'", "'colors'"] },
        { "t3.Scalars", T(("str", T())), ["string expected for field 'str' of 't3.Scalars', got table"] },
        { "t3.Scalars", T(("i32", double.PositiveInfinity)), ["does not fit in field 'i32'"] },
    };

    /// <summary>
    /// Fragments are matched instead of whole messages, so the wording around them may change while
    /// the names must stay. List positions in messages count from 1: the null in the second place
    /// is reported as index 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(EncodeErrorCases))]
    public void EncodeErrorsNameTheTypeAndField(string type, object table, string[] fragments)
    {
        var e = Assert.Throws<ProtobufException>(() => _pb.Encode(type, table));
        foreach (var f in fragments) Assert.Contains(f, e.Message);
        // A good encode right after the failure shows that the failed call left no half-written
        // bytes in the registry.
        Assert.Equal("08 01", ToHex(_pb.Encode("t3.Inner", T(("v", 1.0)))));
    }

    [Fact]
    public void UnknownKeysCanBeIgnoredAsLuaProtobufDoes()
    {
        // With this option the number key 1.0 is dropped too, though by default it raises "field
        // name expected".
        _pb.IgnoreUnknownFields = true;
        Assert.Equal("08 01", ToHex(_pb.Encode("t3.Inner", T(("v", 1.0), ("note", S("x")), (1.0, 2.0)))));
    }

    [Fact]
    public void ATableThatContainsItselfFailsCleanly()
    {
        var table = T();
        // The cycle has no end, so only a depth limit stops the encoder. Without one the stack
        // would overflow, which .NET code cannot catch and which would end the whole test run.
        table[S("child")] = table;
        var e = Assert.Throws<ProtobufException>(() => _pb.Encode("t3.Node", table));
        Assert.Contains("nested more than", e.Message);
    }

    /// <summary>
    /// The innermost message being read is the one named. In "0a 05 08" the length runs past
    /// Outer's data, so Outer is at fault; in "0a 01 08" the length fits but the varint inside is
    /// cut off, so Inner is. The single byte 00 fails because it is a tag with field number 0.
    /// </summary>
    [Theory]
    [InlineData("t3.Inner", "08", "t3.Inner")]
    [InlineData("t3.Inner", "08 ff ff", "t3.Inner")]
    [InlineData("t3.Outer", "0a 05 08", "t3.Outer")]
    [InlineData("t3.Outer", "0a 01 08", "t3.Inner")]
    [InlineData("t3.Scalars", "72 05 61", "'str'")]
    [InlineData("t3.Scalars", "3d 01 00", "'f32'")]
    [InlineData("t3.Inner", "0f 01", "invalid wire type 7")]
    [InlineData("t3.Inner", "00", "t3.Inner")]
    public void MalformedInputFailsWithTheTypeNamed(string type, string wire, string fragment)
    {
        var e = Assert.Throws<ProtobufException>(() => _pb.Decode(type, Hex(wire)));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void DeeplyNestedInputFailsCleanly()
    {
        // 200 levels of Node.child (field 1, length-delimited), built inside out.
        var wire = Array.Empty<byte>();
        // Each pass puts a tag and a length in front of the bytes so far, starting with 0a 00.
        // From 128 bytes on the length needs two bytes, which is why it goes through VarintBytes.
        // The depth limit must lie below 200, but its exact value is not fixed here.
        for (var i = 0; i < 200; i++) wire = [0x0a, .. VarintBytes(wire.Length), .. wire];
        var e = Assert.Throws<ProtobufException>(() => _pb.Decode("t3.Node", wire));
        Assert.Contains("nested more than", e.Message);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on all but the last. For 300
    /// the first byte is ac, the shift leaves 2, and the result is ac 02; zero gives a single 00.
    /// The value must not be negative, which holds for array lengths.
    /// </summary>
    private static byte[] VarintBytes(int value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            // The cast keeps only the low eight bits, so the higher bits of value need no masking
            // before the high bit is set.
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
        return bytes.ToArray();
    }
}
