/*
 * Checks how ProtobufRegistry takes in descriptor sets, replaces and forgets types, and reports
 * bad data. The tests build FileDescriptorProto objects in code, serialise them with Set and pass
 * the bytes to Load; the outcome is then seen through the load result, HasType, or the bytes that
 * Encode writes. Several tests depend on the order of loads, because a field's message type is
 * looked up when it is used and not when its file is loaded.
 */
using Google.Protobuf.Reflection;
using Moonfold.Scripting.Libraries.Protobuf;
using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;
using static Moonfold.Scripting.Libraries.Tests.TreeHelpers;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Tests;

public class ProtobufLoadTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so each one starts with an empty registry.
    /// </summary>
    private readonly ProtobufRegistry _pb = new();

    [Fact]
    public void LoadReportsThePositionAfterTheData()
    {
        // Positions count from 1, so success reports one past the last byte: the length plus 1, or
        // 1 for empty input.
        var set = Set(Proto3());
        Assert.Equal(new ProtobufLoadResult(true, set.Length + 1), _pb.Load(set));
        Assert.Equal(new ProtobufLoadResult(true, 1), _pb.Load([]));
    }

    /// <summary>
    /// The position depends on what failed: a cut-off entry reports its own tag (1), bad contents
    /// report their first byte after tag and length (3), and a bad tag reports itself (4, after the
    /// three skipped bytes).
    /// </summary>
    [Theory]
    [InlineData("0a 05 01", 1)] // the file entry claims 5 bytes, 1 follows
    [InlineData("0a 02 ff ff", 3)] // the file's own bytes are not a FileDescriptorProto
    [InlineData("12 01 00 0f", 4)] // an unknown field is skipped, then a tag of wire type 7
    public void BadDataFailsWithItsPosition(string data, int position)
    {
        var result = _pb.Load(Hex(data));
        Assert.False(result.Success);
        Assert.Equal(position, result.Position);
        Assert.NotNull(result.Error);
    }

    [Fact]
    public void AnInvalidFileAddsNothing()
    {
        var good = new FileDescriptorProto { Name = "ok.proto", Package = "ok", Syntax = "proto3" };
        good.MessageType.Add(new DescriptorProto { Name = "M" });
        var bad = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("a", 1, FieldType.Int32));
        // Field number 1 is used twice, which makes this file invalid and b the field named in the
        // error.
        m.Field.Add(Field("b", 1, FieldType.Int32));
        bad.MessageType.Add(m);

        var set = Set(good, bad);
        var result = _pb.Load(set);
        Assert.False(result.Success);
        Assert.Contains("bad.M.b", result.Error);
        // Only the range is checked: the position must lie after the first byte and within the
        // set.
        Assert.InRange(result.Position, 2, set.Length);
        // ok.proto is valid and comes first, yet its type must be absent too: a set is added as a
        // whole or not at all.
        Assert.False(_pb.HasType("ok.M"));
    }

    [Fact]
    public void TypesMayComeFromAFileLoadedLater()
    {
        var a = new FileDescriptorProto { Name = "a.proto", Package = "a", Syntax = "proto3" };
        var msgA = new DescriptorProto { Name = "A" };
        msgA.Field.Add(Field("b", 1, FieldType.Message, typeName: ".b.B"));
        a.MessageType.Add(msgA);
        var b = new FileDescriptorProto { Name = "b.proto", Package = "b", Syntax = "proto3" };
        var msgB = new DescriptorProto { Name = "B" };
        msgB.Field.Add(Field("x", 1, FieldType.Int32));
        b.MessageType.Add(msgB);

        // Loading succeeds although .b.B is unknown; the missing type matters only once Encode has
        // a value for field b.
        Assert.True(_pb.Load(Set(a)).Success);
        var table = T(("b", T(("x", 1.0))));
        var e = Assert.Throws<ProtobufException>(() => _pb.Encode("a.A", table));
        Assert.Contains("type '.b.B' of field 'b' of 'a.A' is not loaded", e.Message);

        Assert.True(_pb.Load(Set(b)).Success);
        // The same table now encodes without loading a.proto again: 0a 02 opens field 1 with two
        // bytes, and 08 01 is x = 1.
        Assert.Equal("0a 02 08 01", ToHex(_pb.Encode("a.A", table)));
    }

    [Fact]
    public void ReloadingATypeReplacesItForFieldsThatUseIt()
    {
        Assert.True(_pb.Load(Set(Proto3())).Success);
        // The file name differs but the package and message name match, so this load replaces
        // t3.Inner while t3.Outer stays as first loaded.
        var inner = new FileDescriptorProto { Name = "t3b.proto", Package = "t3", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "Inner" };
        m.Field.Add(Field("v", 1, FieldType.Sint32));
        inner.MessageType.Add(m);
        Assert.True(_pb.Load(Set(inner)).Success);

        // With v now sint32, -1 zigzags to the single byte 01. A link still held to the old int32
        // version would give ten bytes.
        Assert.Equal("0a 02 08 01", ToHex(_pb.Encode("t3.Outer", T(("inner", T(("v", -1.0)))))));
    }

    [Fact]
    public void ClearForgetsEveryType()
    {
        Assert.True(_pb.Load(Set(Proto3())).Success);
        _pb.Clear();
        Assert.False(_pb.HasType("t3.Inner"));
        // Even empty input must fail, since the type lookup comes before any bytes matter.
        var e = Assert.Throws<ProtobufException>(() => _pb.Decode("t3.Inner", []));
        Assert.Contains("'t3.Inner' does not exist", e.Message);
    }

    [Fact]
    public void ClearingOneTypeLeavesTheOthers()
    {
        Assert.True(_pb.Load(Set(Proto3())).Success);
        _pb.Clear(".t3.Inner");
        Assert.False(_pb.HasType("t3.Inner"));
        Assert.Equal("40 05", ToHex(_pb.Encode("t3.Outer", T(("id", 5.0)))));
        // An empty table is enough to need the type of inner, whereas the id-only table above
        // encodes because inner is never touched.
        var e = Assert.Throws<ProtobufException>(() => _pb.Encode("t3.Outer", T(("inner", T()))));
        Assert.Contains("'.t3.Inner' of field 'inner' of 't3.Outer' is not loaded", e.Message);
    }

    [Fact]
    public void EditionsFilesPackByDefaultAndHonourExpanded()
    {
        var file = new FileDescriptorProto { Name = "e.proto", Package = "e", Syntax = "editions", Edition = Edition._2023 };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("packed", 1, FieldType.Int32, FieldDescriptorProto.Types.Label.Repeated));
        var expanded = Field("expanded", 2, FieldType.Int32, FieldDescriptorProto.Types.Label.Repeated);
        expanded.Options = new FieldOptions { Features = new FeatureSet { RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Expanded } };
        m.Field.Add(expanded);
        m.Field.Add(Field("zero", 3, FieldType.Int32));
        file.MessageType.Add(m);
        Assert.True(_pb.Load(Set(file)).Success);

        // Explicit presence by default: a set zero is written.
        var table = T(("packed", L(1.0, 2.0)), ("expanded", L(1.0, 2.0)), ("zero", 0.0));
        // Read in pieces: 0a 02 01 02 is the packed list, 10 01 10 02 repeats the tag for the
        // expanded one, and 18 00 is the zero.
        Assert.Equal("0a 02 01 02 10 01 10 02 18 00", ToHex(_pb.Encode("e.M", table)));
    }
}
