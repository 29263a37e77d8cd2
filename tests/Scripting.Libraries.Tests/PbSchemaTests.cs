/*
 * Builds small descriptors in C#, loads them and checks how the set of loaded types shapes what is
 * encoded and decoded. Most tests follow one path: fill a `FileDescriptorProto`, wrap it with
 * `Set`, load it, then compare hex bytes and `dump` text from a script. Several load or clear
 * types in steps, because fields are bound to their types by what is loaded at the time, and the
 * order of those steps is what they test.
 */
using Google.Protobuf.Reflection;
using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>pb.load, pb.clear and what a schema's shape does to encoding: extensions, missing types, aliases.</summary>
public sealed class PbSchemaTests : IDisposable
{
    /// <summary>
    /// Starts with no schema, so each test decides what is loaded and when.
    /// </summary>
    private readonly PbScript _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Goes through pb.load in a script so that tests see both of its results, the success flag and
    /// the position, also when loading fails.
    /// </summary>
    private object?[] Load(byte[] data)
    {
        _pb.State["data"] = data;
        return _pb.Eval("return pb.load(data)");
    }

    [Fact]
    public void LoadReportsThePositionAfterTheData()
    {
        var set = Set(Proto3());
        Assert.Equal(new object?[] { true, set.Length + 1.0 }, Load(set));
        // Empty input is a valid set with no files: it succeeds, and the position is still 1.
        Assert.Equal(new object?[] { true, 1.0 }, Load([]));
    }

    [Theory]
    [InlineData("0a 05 01", 1)] // the file entry claims 5 bytes, 1 follows: nothing of it is read
    [InlineData("0a 02 ff ff", 5)] // the file's own bytes are not a FileDescriptorProto: read up to its end
    [InlineData("12 01 00 0f", 4)] // an unknown field is skipped, then a tag of wire type 7
    public void BadDataFailsWithItsPosition(string data, int position) =>
        Assert.Equal(new object?[] { false, (double)position }, Load(TreeHelpers.Hex(data)));

    [Fact]
    public void AnInvalidFileAddsNothing()
    {
        var good = new FileDescriptorProto { Name = "ok.proto", Package = "ok", Syntax = "proto3" };
        good.MessageType.Add(new DescriptorProto { Name = "M" });
        var bad = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("a", 1, FieldType.Int32));
        // The same number as field a, which makes the whole file invalid.
        m.Field.Add(Field("b", 1, FieldType.Int32));
        bad.MessageType.Add(m);
        var set = Set(good, bad);
        // The bytes themselves are well formed, so the position is after the last one even though
        // loading fails. The good file comes first in the set, yet its type must not be kept.
        Assert.Equal(new object?[] { false, set.Length + 1.0 }, Load(set));
        Assert.Null(_pb.Value("pb.type('ok.M')"));
    }

    [Fact]
    public void AFieldOfATypeNotLoadedIsLeftOutUntilTheTypeIsLoaded()
    {
        var a = new FileDescriptorProto { Name = "a.proto", Package = "a", Syntax = "proto3" };
        var msgA = new DescriptorProto { Name = "A" };
        // Refers to a type in another file that is not loaded yet.
        msgA.Field.Add(Field("b", 1, FieldType.Message, typeName: ".b.B"));
        msgA.Field.Add(Field("n", 2, FieldType.Int32));
        a.MessageType.Add(msgA);
        var b = new FileDescriptorProto { Name = "b.proto", Package = "b", Syntax = "proto3" };
        var msgB = new DescriptorProto { Name = "B" };
        msgB.Field.Add(Field("x", 1, FieldType.Int32));
        b.MessageType.Add(msgB);

        _pb.Load(Set(a));
        // Until b.B is known, field b does not exist for a.A: the encoder passes over the key, the
        // decoder skips the bytes \10\2\8\1 as an unknown field, and pb.field gives nil.
        Assert.Equal(new object?[] { "10 07", "{n=7}", null }, _pb.Eval("""
            local bytes = pb.encode('a.A', { b = { x = 1 }, n = 7 })
            return pb.tohex(bytes), dump(pb.decode('a.A', '\10\2\8\1\16\7')), pb.field('a.A', 'b')
            """));
        // Only the missing type is loaded; a.A is not loaded again, so its field has to attach by
        // itself.
        _pb.Load(Set(b));
        Assert.Equal(new object?[] { "0A 02 08 01 10 07", "{b={x=1},n=7}" }, _pb.Eval("""
            local bytes = pb.encode('a.A', { b = { x = 1 }, n = 7 })
            return pb.tohex(bytes), dump(pb.decode('a.A', bytes))
            """));
        // Clearing the dependency drops the field again.
        Assert.Equal(new object?[] { "10 07", null }, _pb.Eval("pb.clear('b.B') return pb.tohex(pb.encode('a.A', { b = { x = 1 }, n = 7 })), pb.field('a.A', 'b')"));
    }

    [Fact]
    public void ReloadingATypeReplacesItForFieldsThatUseIt()
    {
        _pb.Load(Set(Proto3()));
        var inner = new FileDescriptorProto { Name = "t3b.proto", Package = "t3", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "Inner" };
        // The type makes the change visible: sint32 uses zigzag, which writes -1 as 01, whereas a
        // plain int32 would take ten bytes. Outer is not reloaded, so its inner field must pick up
        // the new Inner.
        m.Field.Add(Field("v", 1, FieldType.Sint32));
        inner.MessageType.Add(m);
        _pb.Load(Set(inner));
        Assert.Equal("0A 02 08 01", _pb.Value("pb.tohex(pb.encode('t3.Outer', { inner = { v = -1 } }))"));
    }

    [Fact]
    public void ClearForgetsEveryTypeOneTypeOrOneField()
    {
        _pb.Load(Set(Proto3(), Proto2()));
        // Types can be named with or without the leading dot. The last check keeps only the final
        // byte, the 4 of loose, to show that Outer still encodes after Inner is gone.
        Assert.Equal(new object?[] { "08 07", null, "nil", "04" }, _pb.Eval("""
            pb.clear('t2.Legacy', 'kind')
            local legacy = pb.tohex(pb.encode('t2.Legacy', { a = 7, kind = 'A' }))
            local kind = pb.field('t2.Legacy', 'kind')
            pb.clear('.t3.Inner')
            local inner = tostring(pb.type('t3.Inner'))
            return legacy, kind, inner, pb.tohex(pb.encode('t3.Outer', { inner = { v = 1 }, loose = { 4 } })):sub(-2)
            """));
        Assert.EndsWith("type 't3.Outer' does not exists)", _pb.Error("pb.clear() pb.encode('t3.Outer', {})"));
    }

    // proto2: message Base { optional int32 a = 1; extensions 100 to 200; }
    //         extend Base { optional int32 ext = 100; repeated int32 packed_ext = 101 [packed = true]; }
    //         message Holder { extend Base { optional string note = 102; } }
    private static FileDescriptorProto Extensions()
    {
        var file = new FileDescriptorProto { Name = "ext.proto", Package = "x", Syntax = "proto2" };
        var baseType = new DescriptorProto { Name = "Base" };
        baseType.Field.Add(Field("a", 1, FieldType.Int32));
        // End is exclusive in a descriptor, so 201 stands for "to 200".
        baseType.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 201 });
        // Base must stay the first message: a test below takes it out by index 0.
        file.MessageType.Add(baseType);
        var ext = Field("ext", 100, FieldType.Int32);
        ext.Extendee = ".x.Base";
        file.Extension.Add(ext);
        var packed = Field("packed_ext", 101, FieldType.Int32, Label.Repeated);
        // A relative name, unlike the ".x.Base" of the others, so it has to be resolved within
        // package x.
        packed.Extendee = "Base";
        packed.Options = new FieldOptions { Packed = true };
        file.Extension.Add(packed);
        var holder = new DescriptorProto { Name = "Holder" };
        var note = Field("note", 102, FieldType.String);
        note.Extendee = ".x.Base";
        // Declared inside Holder, but it becomes a field of Base under its plain name, note.
        holder.Extension.Add(note);
        file.MessageType.Add(holder);
        return file;
    }

    [Fact]
    public void ExtensionsAreFieldsOfTheTypeTheyExtend()
    {
        _pb.Load(Set(Extensions()));
        // Numbers from 16 up need a tag of two or more bytes. For ext it is 100 * 8 + 0 = 800,
        // written A0 06; packed_ext is 101 * 8 + 2 = 810, AA 06; note is 102 * 8 + 2 = 818, B2 06.
        // The parentheses around select keep only the field number.
        Assert.Equal(new object?[] { "08 01 A0 06 02 AA 06 02 03 04 B2 06 01 6E", "{a=1,ext=2,note=\"n\",packed_ext={[1]=3,[2]=4}}", 100.0 }, _pb.Eval("""
            local bytes = pb.encode('x.Base', { a = 1, ext = 2, packed_ext = { 3, 4 }, note = 'n' })
            return pb.tohex(bytes), dump(pb.decode('x.Base', bytes)), (select(2, pb.field('x.Base', 'ext')))
            """));
    }

    [Fact]
    public void AnExtensionLoadedBeforeItsTypeAttachesWhenTheTypeComes()
    {
        var file = Extensions();
        var bases = new FileDescriptorProto { Name = "base.proto", Package = "x", Syntax = "proto2" };
        // Base is copied to the new file before it is removed, since afterwards index 0 would be
        // Holder.
        bases.MessageType.Add(file.MessageType[0]);
        file.MessageType.RemoveAt(0);
        // At this point the extensions have no type to attach to; they must be remembered until
        // the next load brings Base.
        _pb.Load(Set(file));
        _pb.Load(Set(bases));
        Assert.Equal("A0 06 02", _pb.Value("pb.tohex(pb.encode('x.Base', { ext = 2 }))"));
    }

    [Fact]
    public void AliasedEnumValuesDecodeToTheLastName()
    {
        var file = new FileDescriptorProto { Name = "alias.proto", Syntax = "proto3" };
        var e = new EnumDescriptorProto { Name = "Mode", Options = new EnumOptions { AllowAlias = true } };
        // ON and ENABLED share the number 1. Looking up by number gives the name added last, while
        // both names still lead to 1.
        foreach (var (n, v) in new[] { ("OFF", 0), ("ON", 1), ("ENABLED", 1) }) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        file.EnumType.Add(e);
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("mode", 1, FieldType.Enum, typeName: ".Mode"));
        file.MessageType.Add(m);
        _pb.Load(Set(file));
        Assert.Equal(new object?[] { "ENABLED", "ENABLED", 1.0, "08 01" }, _pb.Eval("""
            return pb.decode('M', '\8\1').mode, pb.enum('Mode', 1), pb.enum('.Mode', 'ON'), pb.tohex(pb.encode('M', { mode = 'ON' }))
            """));
    }

    [Fact]
    public void AFieldWithoutATypeIsLeftOut()
    {
        var file = new FileDescriptorProto { Name = "typeless.proto", Syntax = "proto2" };
        var m = new DescriptorProto { Name = "M" };
        // Has neither a type nor a type name, so there is no way to tell how to read or write it.
        m.Field.Add(new FieldDescriptorProto { Name = "what", Number = 1, Label = Label.Optional });
        m.Field.Add(Field("n", 2, FieldType.Int32));
        file.MessageType.Add(m);
        _pb.Load(Set(file));
        // The input starts with tag \9, field 1 as eight fixed bytes holding 1.5. The decoder
        // skips them by wire type and still reads n after them.
        Assert.Equal(new object?[] { "10 01", "{n=1}" }, _pb.Eval("""
            return pb.tohex(pb.encode('M', { what = 1.5, n = 1 })), dump(pb.decode('M', '\9\0\0\0\0\0\0\248\63\16\1'))
            """));
    }

    [Fact]
    public void AMapKeyThatIsNaNIsRefused()
    {
        // Map keys cannot be floating point in a .proto file, but a hand-made descriptor can say so.
        var file = new FileDescriptorProto { Name = "nan.proto", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("by_real", 1, FieldType.Message, Label.Repeated, ".M.ByRealEntry"));
        // The MapEntry option is what turns the repeated message field into a map.
        var entry = new DescriptorProto { Name = "ByRealEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldType.Double));
        entry.Field.Add(Field("value", 2, FieldType.Int32));
        m.NestedType.Add(entry);
        file.MessageType.Add(m);
        _pb.Load(Set(file));
        // A Lua table cannot have NaN as a key, so the decoder must report it. The entry is 0B =
        // 11 bytes: tag 09, an eight-byte double, then 10 01 for the value. Ending in F8 7F the
        // double is NaN; the next check ends in F8 3F, which is 1.5 and works as a key.
        Assert.EndsWith("invalid key NaN in map field 'by_real' at offset 1", _pb.Error("pb.decode('M', pb.fromhex('0A 0B 09 00 00 00 00 00 00 F8 7F 10 01'))"));
        Assert.Equal("{by_real={[1.5]=1}}", _pb.Value("dump(pb.decode('M', pb.fromhex('0A 0B 09 00 00 00 00 00 00 F8 3F 10 01')))"));
    }

    [Fact]
    public void EditionsFilesPackByDefaultAndHonourExpanded()
    {
        var file = new FileDescriptorProto { Name = "e.proto", Package = "e", Syntax = "editions", Edition = Edition._2023 };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("packed", 1, FieldType.Int32, Label.Repeated));
        var expanded = Field("expanded", 2, FieldType.Int32, Label.Repeated);
        // Overrides the edition's default for this field only: packed becomes one block, 0A 02 01
        // 02, while expanded repeats its tag for each element, 10 01 10 02.
        expanded.Options = new FieldOptions { Features = new FeatureSet { RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Expanded } };
        m.Field.Add(expanded);
        m.Field.Add(Field("zero", 3, FieldType.Int32));
        file.MessageType.Add(m);
        _pb.Load(Set(file));
        // Explicit presence by default: a set zero is written.
        Assert.Equal("0A 02 01 02 10 01 10 02 18 00", _pb.Value("pb.tohex(pb.encode('e.M', { packed = { 1, 2 }, expanded = { 1, 2 }, zero = 0 }))"));
    }
}
